using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game.Tests.EndOfLevel;

/// <summary>How an ending came out, to hold against the same ending played at 60 frames a second.</summary>
/// <param name="Result">What the player is told (the winner, the line reached): must match exactly.</param>
/// <param name="Scores">The counts that decide it.</param>
/// <param name="Slack">For each score, how far the frames alone may move it (a tap that falls on either side of the race's end, taps a long frame swallowed).</param>
/// <param name="Trouble">The first thing seen going wrong (a body off the stage, the runner let go), or null.</param>
sealed record EndingOutcome(string Result, int[] Scores, int[] Slack, string? Trouble);

/// <summary>
/// The endings played at 30 frames a second, at an uneven rate and with long hitches come out as
/// they do at 60: the same result, the same scores within what the frames allow, the runner kept
/// where the ending took her, and every figure on the stage at every frame and at rest at the end.
/// Another ending joins by adding a player of it to <see cref="Endings"/>.
/// </summary>
public class EndingFrameRateTests
{
    const string Reference = "60 fps";

    /// <summary>Frame times by frame number.</summary>
    static readonly Dictionary<string, Func<int, float>> Pacings = new()
    {
        [Reference] = _ => 1f / 60f,
        ["30 fps"] = _ => 1f / 30f,
        ["uneven, 20 to 45 ms"] = i => 0.02f + 0.025f * (i * 37 % 100) / 100f,
        ["30 fps, a 0.1 to 0.25 s hitch every 40 frames"] = i => i % 40 == 39 ? 0.1f + 0.05f * (i / 40 % 4) : 1f / 30f,
    };

    static readonly Dictionary<string, Func<Func<int, float>, EndingOutcome>> Endings = new()
    {
        // 38 taps in the 5 s against a rival of 20 to 30 points, and 17 against the same rival.
        ["tap race, quick taps"] = pace => PlayTapRace(pace, tapEvery: 0.13f),
        ["tap race, slow taps"] = pace => PlayTapRace(pace, tapEvery: 0.3f),
    };

    public static TheoryData<string, string> Runs()
    {
        var runs = new TheoryData<string, string>();
        foreach (var ending in Endings.Keys)
            foreach (var pacing in Pacings.Keys)
                if (pacing != Reference) runs.Add(ending, pacing);
        return runs;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void An_ending_comes_out_as_it_does_at_60_fps(string ending, string pacing)
    {
        var expected = Endings[ending](Pacings[Reference]);
        var actual = Endings[ending](Pacings[pacing]);

        Assert.Null(expected.Trouble);
        Assert.Null(actual.Trouble);
        Assert.Equal(expected.Result, actual.Result);
        Assert.Equal(expected.Scores.Length, actual.Scores.Length);
        for (int i = 0; i < expected.Scores.Length; i++)
        {
            int slack = Math.Max(expected.Slack[i], actual.Slack[i]);
            Assert.True(Math.Abs(expected.Scores[i] - actual.Scores[i]) <= slack,
                $"score {i}: {actual.Scores[i]} at {pacing}, {expected.Scores[i]} at {Reference} (frames allow {slack})");
        }
    }

    // ---- the tap race ----

    // The stage around the figures (the track, the crash mats and their padded walls), from the
    // minigame's own origin; above its walls is the sky.
    static readonly Vector3 StageMin = new(-11f, 0f, -2f), StageMax = new(11f, 2.5f, 12f);

    /// <summary>
    /// From the stop line to the win panel and a second more. The player taps every
    /// <paramref name="tapEvery"/> seconds once she sees the race open. The frames may lose her a
    /// tap: one whose moment passes while her finger is still down from the last (a long frame),
    /// one a late frame brings to the game within the tap cooldown of the last that counted, or
    /// one a long frame carries past the race's end. Her score may differ from the 60 fps one by
    /// those, and by one more for where the race's end falls among her taps.
    /// </summary>
    static EndingOutcome PlayTapRace(Func<int, float> pace, float tapEvery)
    {
        using var f = new TapRaceFixture();
        var clock = f.Host.Runtime.Clock;
        var battle = f.Battle;
        var root = battle.Transform;
        var figures = new[] { battle.playerRigid!, battle.npcRigid! };
        string? trouble = null;
        float heldZ = float.NaN, nextTap = float.NaN, settledBy = float.PositiveInfinity;
        int lost = 0, frame = 0;
        float lastCounted = float.NegativeInfinity;
        bool fingerDown = false, lifted = false;

        f.CrossStopLine();
        while (clock.Time < settledBy && frame < 60 * 40)
        {
            f.Host.FrameTime = pace(frame++);
            f.Host.Step();
            float now = clock.Time;
            if (float.IsNaN(heldZ)) heldZ = f.Player.Transform.Position.Z;
            if (f.WinPanels > 0 && float.IsInfinity(settledBy)) settledBy = now + 1f;

            // A tap counts as the finger lifts. One that reaches the game after the race is over,
            // or within the tap cooldown of the last that counted, is lost to the frames.
            if (lifted)
            {
                if (!battle.IsCountDown || now - lastCounted < ButtBattle.TapCooldown - 1e-4f) lost++;
                else lastCounted = now;
                lifted = false;
            }
            if (fingerDown)
            {
                f.Host.TouchUp();
                fingerDown = false;
                lifted = true;
            }
            else if (battle.IsCountDown)
            {
                if (float.IsNaN(nextTap)) nextTap = now;
                if (now >= nextTap)
                {
                    f.Host.TouchDown(f.Corner);
                    fingerDown = true;
                    for (nextTap += tapEvery; nextTap <= now; nextTap += tapEvery) lost++;
                }
            }

            if (trouble is not null) continue;
            if (MathF.Abs(f.Player.Transform.Position.Z - heldZ) > 0.05f)
                trouble = $"the runner left the line at {now:0.00} s: z {f.Player.Transform.Position.Z:0.00}, taken at {heldZ:0.00}";
            foreach (var body in figures)
            {
                var p = body.Transform.Position - root.Position;
                if (p != Vector3.Clamp(p, StageMin, StageMax))
                    trouble ??= $"{body.GameObject.Name} left the stage at {now:0.00} s: {p:0.00}";
            }
        }

        if (f.WinPanels != 1) trouble ??= $"{f.WinPanels} win panels opened";
        foreach (var body in figures)
            if (body.Velocity.Length() > 0.1f) trouble ??= $"{body.GameObject.Name} still moving a second after the win panel: {body.Velocity:0.00}";
        return new EndingOutcome(battle.resultTxt!.Content, [battle.PlayerScore, battle.NpcScore], [1 + lost, 0], trouble);
    }
}
