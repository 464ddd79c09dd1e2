/*
 * Checks the runner's visual effects: the beauty title that flies up over her, the particle burst
 * and the trail. A title is chosen by comparing the new level with the one shown before, then a
 * coroutine lifts it, fades it and puts it back at rest. The tests step the host to known moments
 * of these timed moves and read the position, alpha and sprite there.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Player;

public class EffectTests
{
    static Transform Title(RunnerParts r) => r.Effect.beautySpriteRender!.Transform;
    static float Alpha(RunnerParts r) => r.Effect.beautySpriteRender!.Color.A;

    /// <summary>
    /// Columns are the level shown before, the new level, the list and the index in it. A fall
    /// takes uglyTitle[level], so 3 to 2 gives index 2. A rise or no change takes beautyTitle[level
    /// - 1], so 1 to 2 gives index 1. Clamping comes first: -4 becomes 0, a fall from 2, hence
    /// uglyTitle[0].
    /// </summary>
    [Theory]
    [InlineData(3, 2, "ugly", 2)]
    [InlineData(1, 2, "beauty", 1)]
    [InlineData(2, 2, "beauty", 1)]
    [InlineData(0, 99, "beauty", 2)] // clamped to the last level, 3
    [InlineData(2, -4, "ugly", 0)]
    public void The_title_follows_the_way_the_level_went(int shown, int beauty, string list, int index)
    {
        using var host = TestHost.Create();
        var r = RunnerTemplate.Build();
        host.Step(1);
        // Set directly, without a title call, so only the call below can choose a sprite.
        r.Effect.currentBeauty = shown;
        r.Effect.SetCurrentBeautyTitle(beauty);
        var expected = list == "ugly" ? r.Effect.uglyTitle[index] : r.Effect.beautyTitle[index];
        Assert.Same(expected, r.Effect.beautySpriteRender!.Sprite);
        Assert.Equal(Math.Clamp(beauty, 0, r.Effect.beautyTitle.Count - 1), r.Effect.currentBeauty);
    }

    [Fact]
    public void Level_zero_without_a_fall_has_no_title_and_nothing_flies()
    {
        using var host = TestHost.Create();
        var r = RunnerTemplate.Build();
        host.Step(1);
        // Staying at 0 is no fall, and level - 1 would be -1, so there is no title to pick. The 90
        // steps leave time for a flight to show if one had started.
        r.Effect.SetCurrentBeautyTitle(0);
        host.Step(90);
        Assert.Null(r.Effect.beautySpriteRender!.Sprite);
        Assert.Equal(RunnerTemplate.TitleRestY, Title(r).LocalPosition.Y);
        Assert.Equal(0f, Alpha(r));
    }

    [Fact]
    public void The_title_flies_up_fades_and_rests_again_and_a_new_title_restarts_a_flight()
    {
        using var host = TestHost.Create();
        var r = RunnerTemplate.Build();
        host.Step(10); // past the start-up fade
        var rest = r.Effect.originPos;
        Assert.Equal(RunnerTemplate.TitleRestY, rest.Y);

        r.Effect.SetCurrentBeautyTitle(2);
        host.Step(72); // 1.2 s: risen, waiting
        Assert.Equal(5f, Title(r).LocalPosition.Y, 3);
        Assert.Equal(1f, Alpha(r));

        // A second title while the first is up starts again from rest.
        r.Effect.SetCurrentBeautyTitle(1);
        // Going from 2 to 1 is a fall, so the title comes from the ugly list.
        Assert.Same(r.Effect.uglyTitle[1], r.Effect.beautySpriteRender!.Sprite);
        // No step has run since the call, so the call itself must put the title back at rest.
        Assert.Equal(rest, Title(r).LocalPosition);
        host.Step(72);
        Assert.Equal(5f, Title(r).LocalPosition.Y, 3);

        // 132 steps, or 2.2 s, into the second flight. A timer left over from the first would be
        // further along.
        host.Step(60); // into the fade: rising on toward 7, going clear
        Assert.True(Title(r).LocalPosition.Y > 5.5f);
        Assert.InRange(Alpha(r), 0.01f, 0.99f);
        host.Step(60);
        Assert.Equal(rest, Title(r).LocalPosition);
        Assert.Equal(0f, Alpha(r));
        // The field is cleared when the flight ends, so a null here means no title is in the air.
        Assert.Null(r.Effect.beautySpriteCoroutine);
    }

    [Fact]
    public void The_burst_waits_for_its_call_and_the_effect_object_switches()
    {
        using var host = TestHost.Create();
        var r = RunnerTemplate.Build();
        r.Effect.beautyVFX!.PlayOnAwake = true;
        r.Effect.beautyVFX.Play();
        // The burst is handed over in the setup callback. Nothing is stepped before the check, so
        // the stop has to happen while the component is being added.
        new GameObject("Fresh").AddComponent<PlayerEffect>(e => e.beautyVFX = r.Effect.beautyVFX);
        Assert.False(r.Effect.beautyVFX.IsPlaying); // stopped on creation
        host.Step(2);
        Assert.Equal(0, r.Effect.beautyVFX.ParticleCount);

        r.Effect.PlayVfxBeauty();
        host.Step(1);
        Assert.True(r.Effect.beautyVFX.ParticleCount > 0);

        Assert.False(r.Effect.beautyFx!.ActiveSelf);
        r.Effect.EnableBeautyEffect(true);
        Assert.True(r.Effect.beautyFx.ActiveSelf);
        r.Effect.EnableBeautyEffect(false);
        Assert.False(r.Effect.beautyFx.ActiveSelf);
    }

    [Fact]
    public void The_trail_goes_out_to_the_point_comes_back_and_stays_on()
    {
        using var host = TestHost.Create();
        var r = RunnerTemplate.Build();
        host.Step(1);
        var trail = r.Trail.trailTrans!;
        var start = new Vector3(1, 1, 2);
        var target = new Vector3(3, 2, 8);
        r.Trail.SetTrailStatPos(start);
        Assert.Equal(start, trail.Position);
        Assert.False(trail.GameObject.ActiveSelf);

        r.Trail.ShowTrail(target);
        Assert.True(trail.GameObject.ActiveSelf);
        // One second takes the trail out to the point. The way back takes half a second, 30 steps,
        // and the 31st is to spare.
        host.Step(60);
        Assert.True(Vector3.Distance(target, trail.Position) < 1e-3f);
        host.Step(31);
        Assert.True(Vector3.Distance(start, trail.Position) < 1e-3f);

        // HideTrail leaves the object switched on, so don't rely on it to deactivate the trail.
        r.Trail.HideTrail();
        Assert.True(trail.GameObject.ActiveSelf);
    }
}
