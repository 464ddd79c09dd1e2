/*
 * Checks the horizontal bar, first piece by piece on a small test road and then through a whole
 * level played in a separate process. Each in-process test makes its own BarRoad, which builds the
 * bar from the course catalogue and logs the camera's stop and start events in order. RunToEntry
 * brings her to the entry, UntilOnBar to the beam and UntilOffBar past its end, so they must be
 * called in that order. Between them the tests read position, roll, movement flags and animator
 * state. The bar's line is off the road's centre, so lining up shows as a sideways move.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;
using KiloDash.Game.Tests.Player;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Course;

public class HorizontalBarTests
{
    const float BarX = 2f, BarZ = 12f, BarLength = 6f, LineUp = 3f;

    /// <summary>The runner on a test road (centred on x = 0) with a 6-unit bar at x = 2 from z = 12, taken 3 units before it.</summary>
    sealed class BarRoad : IDisposable
    {
        public readonly RoadFixture F = new();
        public readonly GameObject Bar;
        public readonly List<EventID> Follow = new();

        /// <summary>
        /// The fixture is a field initializer, so it exists before this body runs. The bar takes
        /// the catalogue's default for each field except the two set here, so a changed default
        /// elsewhere can change these tests. The listeners go in before the first step so that
        /// Follow misses nothing the bar sends from then on.
        /// </summary>
        public BarRoad()
        {
            Assert.True(CourseCatalogue.TryGet("bar", out var t));
            var values = t.Fields.ToDictionary(fl => fl.Name, fl => fl.Default);
            values["length"] = (double)BarLength;
            values["lineUp"] = (double)LineUp;
            Bar = t.Build(null!, new Placement(0, "bar", BarX, BarZ, values));
            Bar.Transform.Position = new Vector3(BarX, 0f, BarZ);
            EventDispatcher.Register(EventID.StopFollow, _ => Follow.Add(EventID.StopFollow));
            EventDispatcher.Register(EventID.StartFollow, _ => Follow.Add(EventID.StartFollow));
            F.Host.Step();
        }

        public Vector3 At => F.Runner.Position;
        public float Roll => F.Runner.LocalSingleAngle().Z;
        public bool Balancing => F.Player.Animation.animator!.GetBool(RunnerAnimator.BalanceOnBar);

        /// <summary>Tap to play and hold a finger down until she is taken by the bar's entry.</summary>
        public void RunToEntry()
        {
            // Input being switched off is the sign that the entry has taken her. The finger is
            // still down on return, and a test that wants her unaided must lift it itself.
            F.TapToPlay();
            F.Host.TouchDown(F.Centre);
            Assert.True(F.Host.RunUntil(() => !F.Movement.IsInputEnable, 300), "she never reached the bar's entry");
        }

        /// <summary>Until she is on the beam in her balance mode with the control hers again.</summary>
        public void UntilOnBar() => Assert.True(F.Host.RunUntil(() => F.Movement.IsRotateMovementControl && F.Movement.IsEnableControlling, 400), "she never stepped onto the beam");

        public void UntilOffBar() => Assert.True(F.Host.RunUntil(() => !F.Movement.IsRotateMovementControl, 600), "she never stepped off the beam");

        public void Dispose() => F.Dispose();
    }

    [Fact]
    public void Entered_off_centre_she_is_lined_up_with_the_beam_in_half_a_second_and_walks_on_by_herself()
    {
        using var b = new BarRoad();
        // The bar has to open exactly one hole in the road it stands on.
        Assert.Equal(1, b.F.Parts.Road.GameObject.GetComponent<RoadHoles>()?.Count);
        b.RunToEntry();
        float y = b.At.Y, taken = b.F.Now;
        // Guards the test itself: if she were already on the bar's line here, the line-up check
        // further down would pass without any movement.
        Assert.NotEqual(BarX, b.At.X, 1);
        // The finger comes up while she is lined up: she still walks onto the bar.
        b.F.Host.TouchUp();
        Assert.True(b.F.Host.RunUntil(() => b.F.Player.State == PlayerState.EnterHorizontalBar, 60));
        Assert.Equal(EnterHorizontalBarCollider.LINE_UP_SECONDS, b.F.Now - taken, 1);
        Assert.Equal(BarX, b.At.X, 2);
        // Lining up moves her across and forward but must leave her height as it was at the entry.
        Assert.Equal(y, b.At.Y, 3);
        Assert.Equal(BarZ + BarKit.LINE_UP_INSIDE, b.At.Z, 1);
        Assert.True(b.F.Movement.IsInputEnable && b.F.Movement.IsEnableControlling && b.F.Movement.IsMoving);

        b.UntilOnBar();
        Assert.True(b.Balancing);
        // The movement's jumping flag stays set on the beam even though she is walking, so it
        // can't be read as "in the air" here.
        Assert.True(b.F.Movement.IsJumping);
        Assert.Equal([EventID.StopFollow], b.Follow);
        // With no finger down since the line-up, 30 more steps must still carry her along at
        // walking speed without drifting off the beam's line.
        b.F.Host.Step(30);
        Assert.Equal(TestRoad.WALKING_SPEED, b.F.Movement.Speed);
        Assert.Equal(BarX, b.At.X, 3);
        Assert.True(b.At.Z > BarZ + 1f);
    }

    [Theory]
    [InlineData(true, PlayerState.Walking)]
    [InlineData(false, PlayerState.Idle)]
    public void Stepping_off_the_beam_puts_her_upright_on_the_road_walking_only_with_a_finger_down(bool fingerDown, PlayerState after)
    {
        using var b = new BarRoad();
        b.RunToEntry();
        if (!fingerDown) b.F.Host.TouchUp();
        b.UntilOnBar();
        // Lean her over, as a drag would, to see the end stand her up.
        b.F.Runner.LocalEulerAngles = new Vector3(0f, 0f, 12f);
        // Lifted off the road's height, so that the zero checked below has to come from the
        // step-off and not from where she already was.
        b.F.Runner.Position = b.At with { Y = 0.3f };
        b.UntilOffBar();
        Assert.Equal(after, b.F.Player.State);
        Assert.False(b.Balancing);
        Assert.False(b.F.Player.Animation.animator!.GetBool(RunnerAnimator.OnBar));
        Assert.Equal(0f, b.At.Y, 3);
        Assert.False(b.F.Movement.IsJumping);
        Assert.True(b.F.Movement.IsEnableControlling);
        Assert.Equal([EventID.StopFollow, EventID.StartFollow], b.Follow);
        // Her height is checked at once, but the roll gets 20 more steps to come back to zero from
        // the 12 degrees set above.
        b.F.Host.Step(20);
        Assert.Equal(0f, b.Roll, 1);
    }

    [Fact]
    public void Anything_crossing_the_start_puts_the_runner_in_her_balance_posture_but_only_a_runner_takes_the_bar()
    {
        using var b = new BarRoad();
        // Created far down the road at z = 200 and then moved to 0.3 past the bar's start, so that
        // the start trigger sees it arrive.
        var standIn = StandInRunner.Create(new Vector3(0f, 0f, 200f));
        standIn.Transform.Position = new Vector3(BarX, 0f, BarZ + 0.3f);
        b.F.Host.Step(3);
        Assert.True(b.Balancing);
        // The posture belongs to the real runner, who is nowhere near, yet her control must not
        // switch to the beam's.
        Assert.False(b.F.Movement.IsRotateMovementControl);
        Assert.Equal([EventID.StopFollow], b.Follow);
        // The end trigger is the runner's alone.
        standIn.Transform.Position = new Vector3(BarX, 0f, BarZ + BarLength + 0.3f);
        // Had the end trigger reacted, the posture would be off and StartFollow would be second in
        // the list.
        b.F.Host.Step(3);
        Assert.True(b.Balancing);
        Assert.Equal([EventID.StopFollow], b.Follow);
    }

    [Fact]
    public void On_the_beam_the_arrow_keys_roll_her_and_letting_go_holds_the_lean()
    {
        using var b = new BarRoad();
        var keys = b.F.Host.Runtime.Input;
        b.F.TapToPlay();
        // The space key does the finger's work here and stays down, so the arrow keys are the one
        // thing that changes during the roll.
        keys.SetKey(KeyCode.Space, true);
        b.UntilOnBar();
        keys.SetKey(KeyCode.Right, true);
        b.F.Host.Step(3);
        keys.SetKey(KeyCode.Right, false);
        b.F.Host.Step(2);
        // Read two steps after the key came up, so the release has been handled. Ten more steps
        // must then leave the value unchanged to two decimals, which rules out both drifting on
        // and swinging back.
        float lean = b.Roll;
        Assert.True(lean < -3f, $"a push to the right rolls her to negative angles, got {lean}");
        b.F.Host.Step(10);
        Assert.Equal(lean, b.Roll, 2);
        Assert.Equal(BarX, b.At.X, 3);

        keys.SetKey(KeyCode.Left, true);
        // Six steps against the three to the right, because the push must first undo a lean beyond
        // -3 and then pass +3.
        b.F.Host.Step(6);
        Assert.True(b.Roll > 3f, $"a push to the left rolls her back the other way, got {b.Roll}");
        keys.SetKey(KeyCode.Left, false);
        keys.SetKey(KeyCode.Space, false);
    }

    /// <summary>
    /// A level of two bars from disk, played by the built-in player headless: it is lined up with
    /// each bar from whatever lane it is in, balances across and wins.
    /// </summary>
    [Fact]
    public void The_built_in_player_balances_across_the_bars_of_a_level_file_and_wins_it()
    {
        string level = Path.Combine(GameProcess.RepoRoot, "tests", "KiloDash.Game.Tests", "Course", "Levels", "bar.json");
        // A new data directory keeps the run apart from any saved progress, and the finally block
        // removes it even when an assertion fails.
        var data = Directory.CreateTempSubdirectory("kilodash-bar-").FullName;
        try
        {
            var won = GameProcess.Run(["--level", level, "--headless", "--autoplay", "--until-panel", "--data-dir", data]);
            Assert.True(won.ExitCode == 0, won.StdErr);
            Assert.Equal(["panel=win scene=bar"], won.ResultLines().Panels);
        }
        finally { Directory.Delete(data, true); }
    }
}
