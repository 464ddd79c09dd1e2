/*
 * Plays the tap-race ending from the stop line to the win panel and checks set-up, countdown,
 * race, shove and hand-over. Each test builds its own TapRaceFixture, starts the ending with
 * CrossStopLine or RunToRace, then moves on by frames (StepSeconds, 60 to the second) or waits on
 * a flag with RunUntil before reading ButtBattle. Steps add up, so changing one shifts every later
 * check in that test. Where the winner matters, the rival's points are pinned through minTimeNpc
 * and maxTimeNpc while the scene is built.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.EndOfLevel;

/// <summary>
/// Shares an xUnit collection with TimingStrikeAllocationTests, so the two classes do not run in
/// parallel with each other.
/// </summary>
[Collection(AllocationCounts.Name)]
public class TapRaceTests
{
    [Fact]
    public void Set_up_takes_the_runner_over_shapes_both_figures_and_moves_the_camera_before_the_panel_opens()
    {
        using var f = new TapRaceFixture(options: new TestRoadOptions { Weight = 70 });
        // She starts 2 to the side, so the later check for X at 0 shows that the set-up moved her.
        f.Player.Transform.Position = new Vector3(2f, 0f, 30f);
        f.Host.Step(60);
        // Without the stop line nothing starts.
        Assert.False(f.Battle.uiPanel!.ActiveSelf);
        Assert.False(f.Battle.IsStart);

        f.CrossStopLine();
        var m = f.Player.Movement;
        Assert.Equal(PlayerState.EOLWalking, f.Player.State);
        Assert.False(m.IsMoving || m.IsEnableControlling || m.InputHandle.IsStarting);
        Assert.Equal(70f, f.Battle.playerMesh!.GetBlendShapeWeight(0));
        Assert.Equal(70f, f.Battle.npcMesh!.GetBlendShapeWeight(0));
        Assert.Equal("3", f.Battle.startPlayTxt!.Content);
        // The interval is the 5 s race divided by the rival's points: 30 points give 0.167 s, 20
        // give 0.25 s.
        Assert.InRange(f.Battle.IntervalNpcShake, 5f / 30f, 5f / 20f);

        f.StepSeconds(0.2f);
        Assert.Equal(0f, f.Player.Transform.Position.X, 3);
        // Distance and start are read 0.2 s in, before the camera's move; by 2.1 s the rig must
        // have gone forward by that distance plus 4.
        float d = Vector3.Distance(f.Battle.camPos!.Position, f.CameraRig.Position);
        float z = f.CameraRig.LocalPosition.Z;
        f.StepSeconds(1.9f);
        Assert.Equal(z + d + 4f, f.CameraRig.LocalPosition.Z, 2);
        Assert.False(f.Battle.uiPanel.ActiveSelf);
        // Closed at 2.1 s and open at 2.3 s, the panel is pinned to the 2.2 s the set-up takes.
        f.StepSeconds(0.2f);
        Assert.True(f.Battle.uiPanel.ActiveSelf);
        Assert.True(f.Battle.IsStart);
    }

    [Theory]
    [InlineData(3.5f)]
    [InlineData(-3.5f)]
    public void The_race_camera_centres_on_the_stage_when_she_crosses_the_line_at_the_road_edge(float x)
    {
        using var f = new TapRaceFixture();
        var rig = f.Parts.Road.CameraRig;
        float centred = f.CameraRig.Position.X;
        f.Player.Transform.Position = new Vector3(x, 0f, 30f);
        f.Host.Step(60);
        // Shows that the camera did follow her off centre; otherwise the last check would pass
        // without any centring.
        Assert.NotEqual(centred, f.CameraRig.Position.X, 1);

        f.CrossStopLine();
        f.StepSeconds(2.1f);

        Assert.Equal(f.Battle.camPos!.Position.X - rig.offset.X, f.CameraRig.Position.X, 2);
    }

    [Fact]
    public void Countdown_reads_3_2_1_GO_ignores_taps_and_opens_the_race_after_3_s()
    {
        using var f = new TapRaceFixture();
        f.CrossStopLine();
        f.Host.RunUntil(() => f.Battle.IsStart, 400);
        float opened = Time.Elapsed;
        var shown = new List<string>();
        int countdownScore = 0;
        // Each pass taps for two frames, so labels are sampled every second frame and noted only
        // when they change.
        while (f.Battle.IsStart)
        {
            string label = f.Battle.startPlayTxt!.Content;
            if (shown.Count == 0 || shown[^1] != label) shown.Add(label);
            f.Tap(f.Corner);
            // The tap that ends the loop may run into the open race, so its score is left out.
            if (f.Battle.IsStart) countdownScore = Math.Max(countdownScore, f.Battle.PlayerScore);
        }

        Assert.Equal(["3", "2", "1", "GO!"], shown);
        Assert.Equal(3f, Time.Elapsed - opened, 1);
        Assert.Equal(0, countdownScore);
        Assert.False(f.Battle.startPlayTxt!.GameObject.ActiveSelf);
        Assert.True(f.Battle.IsCountDown);
        Assert.Equal(ButtBattle.ShakeAssState, f.Battle.playerAnim!.GetCurrentStateInfo().Name);
        Assert.Equal(ButtBattle.ShakeAssState, f.Battle.npcAnim!.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void The_race_lasts_5_s_and_a_steady_rival_scores_25_at_0_2_s_intervals()
    {
        // Equal limits leave the rival no spread: 25 points in 5 s is one every 0.2 s.
        using var f = new TapRaceFixture(b => { b.minTimeNpc = 25; b.maxTimeNpc = 25; });
        f.RunToRace();
        float started = Time.Elapsed;
        Assert.Equal(0.2f, f.Battle.IntervalNpcShake, 4);
        Assert.Equal(1, f.Battle.NpcScore);
        // StepSeconds rounds 60.6 to 61 frames, one past the full second, so the points at 0, 0.2,
        // 0.4, 0.6, 0.8 and 1.0 s are all in: six.
        f.StepSeconds(1.01f);
        Assert.Equal(6, f.Battle.NpcScore);
        Assert.Equal(0.8f, f.Battle.countDownImg!.FillAmount, 1);

        f.Host.RunUntil(() => f.Battle.EndGame, 400);
        Assert.Equal(5f, Time.Elapsed - started, 1);
        // The 25th point falls at 4.8 s and a 26th would be due at 5.0 s, just as the race ends,
        // so either count is right.
        Assert.InRange(f.Battle.NpcScore, 25, 26);
        Assert.Equal(0f, f.Battle.countDownImg.FillAmount);
        Assert.False(f.Battle.tapBtnObject!.ActiveSelf);
        // On screen the rival's speed never passes the cap, although it keeps counting up.
        Assert.Equal(1f, f.Battle.npcAnim!.Speed);
        Assert.True(f.Battle.NpcSpeed > f.Battle.maxSpeed);
    }

    [Fact]
    public void Taps_anywhere_count_once_per_tenth_of_a_second_and_the_speed_stops_at_the_cap()
    {
        using var f = new TapRaceFixture();
        f.RunToRace();
        var screen = new Vector2(f.Host.Runtime.ScreenWidth, f.Host.Runtime.ScreenHeight);

        // Two taps 0.033 s apart: one point.
        f.Tap(f.Corner);
        f.Tap(screen - f.Corner);
        Assert.Equal(1, f.Battle.PlayerScore);
        Assert.Equal("1", f.Battle.playerScoreTxt!.Content);
        Assert.Equal(0.2f, f.Battle.playerAnim!.Speed, 4);

        // Taps 0.15 s apart each count.
        f.StepSeconds(0.1f);
        f.Tap(new Vector2(screen.X / 2f, screen.Y - 40f));
        f.StepSeconds(0.12f);
        f.Tap(screen / 2f);
        Assert.Equal(3, f.Battle.PlayerScore);

        // Hammering for 3 s: taps faster than the cooldown are dropped, at most 10 points a second.
        for (int i = 0; i < 90; i++) f.Tap(screen / 2f);
        // Taps come every two frames, 1/30 s apart. If every third counts, 90 taps give 30 points;
        // if the cooldown just misses the third and the fourth counts, about 22. The range leaves
        // a little room on both sides.
        Assert.InRange(f.Battle.PlayerScore - 3, 20, 31);
        Assert.Equal(f.Battle.maxSpeed, f.Battle.playerAnim.Speed);
        Assert.Equal(f.Battle.maxSpeed, f.Battle.PlayerSpeed);
    }

    [Fact]
    public void A_player_win_turns_her_figure_and_shoves_the_rival_off_to_the_right()
    {
        // One point for the whole race, scored as it opens, leaves the rival far behind ten taps.
        using var f = new TapRaceFixture(b => { b.minTimeNpc = 1; b.maxTimeNpc = 1; });
        f.RunToRace();
        // A tap and its pause take 2 + 6 frames, 0.13 s, which clears the cooldown, so all ten
        // count, within 1.4 s of the race.
        for (int i = 0; i < 10; i++) { f.Tap(f.Corner); f.StepSeconds(0.1f); }
        f.Host.RunUntil(() => f.Battle.EndGame, 400);
        var battle = f.Battle;
        var player = battle.playerRigid!.Transform;
        // Taken before the figure turns, as the base for both the quarter turn and the half turn
        // below.
        float yaw = player.EulerAngles.Y;

        f.StepSeconds(0.55f);
        Assert.False(battle.uiPanel!.ActiveSelf);
        Assert.Equal(ButtBattle.OutcomePlayer, battle.resultTxt!.Content);
        Assert.Equal(Yaw(yaw - 90f), Yaw(player.EulerAngles.Y), 1);
        f.StepSeconds(0.5f);
        Assert.Equal(ButtBattle.PushAssState, battle.playerAnim!.GetCurrentStateInfo().Name);
        Assert.False(battle.buttEffect!.ActiveSelf);
        // Now 1.4 s after the race's end. The effect was still off at 1.05 s, so the shove lands
        // between the two checks.
        f.StepSeconds(0.35f);
        Assert.True(battle.buttEffect.ActiveSelf);
        // Only the shoved figure is given gravity; the winner stays put without it.
        Assert.True(battle.npcRigid!.UseGravity);
        Assert.False(battle.playerRigid.UseGravity);
        Assert.True(battle.npcRigid.Velocity.X > 5f && battle.npcRigid.Velocity.Y > 0f);
        f.StepSeconds(1f);
        Assert.Equal(Yaw(yaw - 180f), Yaw(player.EulerAngles.Y), 1);
        Assert.Equal(ButtBattle.ShakeState, battle.playerAnim.GetCurrentStateInfo().Name);
    }

    [Fact]
    public void A_rival_win_shoves_the_player_figure_off_to_the_left()
    {
        using var f = new TapRaceFixture();
        f.RunToRace();
        // Nobody taps, so the rival wins whatever points it drew.
        f.Host.RunUntil(() => f.Battle.EndGame, 400);
        var battle = f.Battle;
        float yaw = battle.npcRigid!.Transform.EulerAngles.Y;

        // The same 1.4 s as in the player's win, with the turn and the shove mirrored.
        f.StepSeconds(1.4f);
        Assert.Equal(ButtBattle.OutcomeNpc, battle.resultTxt!.Content);
        Assert.Equal(Yaw(yaw + 90f), Yaw(battle.npcRigid.Transform.EulerAngles.Y), 1);
        Assert.True(battle.playerRigid!.UseGravity);
        Assert.False(battle.npcRigid.UseGravity);
        Assert.True(battle.playerRigid.Velocity.X < -5f);
        f.StepSeconds(1f);
        Assert.Equal(Yaw(yaw + 180f), Yaw(battle.npcRigid.Transform.EulerAngles.Y), 1);
    }

    [Fact]
    public void Equal_scores_leave_both_shaking_with_nobody_pushed()
    {
        // Two rival points: one as the race opens, one at 2.5 s.
        using var f = new TapRaceFixture(b => { b.minTimeNpc = 2; b.maxTimeNpc = 2; });
        f.RunToRace();
        f.Tap(f.Corner);
        // Carries the second tap past the rival's point at 2.5 s and still inside the 5 s race.
        f.StepSeconds(3f);
        f.Tap(f.Corner);
        f.Host.RunUntil(() => f.Battle.EndGame, 400);
        // Confirms the draw first, since the checks below mean nothing if one side won.
        Assert.Equal(f.Battle.NpcScore, f.Battle.PlayerScore);

        f.StepSeconds(2.5f);
        var battle = f.Battle;
        Assert.Equal(ButtBattle.OutcomeDraw, battle.resultTxt!.Content);
        Assert.Equal(ButtBattle.ShakeState, battle.playerAnim!.GetCurrentStateInfo().Name);
        Assert.Equal(ButtBattle.ShakeState, battle.npcAnim!.GetCurrentStateInfo().Name);
        Assert.False(battle.playerRigid!.UseGravity || battle.npcRigid!.UseGravity);
        Assert.False(battle.buttEffect!.ActiveSelf);
    }

    [Theory]
    [InlineData(0)]   // rival ahead
    [InlineData(12)]  // player ahead
    public void Every_outcome_hands_the_level_to_the_win_flow_4_s_after_the_camera_returns(int taps)
    {
        // Five points, one a second, lose to 12 taps and beat none, so the two cases cover both
        // winners.
        using var f = new TapRaceFixture(b => { b.minTimeNpc = 5; b.maxTimeNpc = 5; });
        f.RunToRace();
        for (int i = 0; i < taps; i++) { f.Tap(f.Corner); f.StepSeconds(0.1f); }
        f.Host.RunUntil(() => f.Battle.EndGame, 400);
        float rigZ = f.CameraRig.LocalPosition.Z;
        float d = Vector3.Distance(f.Battle.camPos!.Position, f.CameraRig.Position);

        // The outcome and the camera's return take 2.3 s and the wait 4 s, so the panel is due at
        // 6.3 s: none at 6.2 s, one at 6.5 s.
        f.StepSeconds(2.3f + 3.9f);
        Assert.Equal(0, f.WinPanels);
        Assert.Equal(rigZ - d, f.CameraRig.LocalPosition.Z, 1);
        Assert.True(f.Battle.resultTxt!.GameObject.ActiveSelf);
        f.StepSeconds(0.3f);
        Assert.Equal(1, f.WinPanels);
        Assert.Equal(1, GameController.gamePlayNum);
        // The outcome banner makes way for the win panel's title.
        f.StepSeconds(0.3f);
        Assert.False(f.Battle.resultTxt.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("slip")]   // she slips just before the line: the slip would give her back 2.1 s later
    [InlineData("fall")]   // she lands from a fall just before it: standing up would, 1.5 s later
    public void A_slip_or_fall_playing_out_at_the_stop_line_does_not_give_the_runner_back(string mishap)
    {
        using var f = new TapRaceFixture(b => { b.minTimeNpc = 5; b.maxTimeNpc = 5; });
        var screen = new Vector2(f.Host.Runtime.ScreenWidth, f.Host.Runtime.ScreenHeight);
        // She runs, a finger down, toward the line.
        f.Host.TouchDown(screen / 2f);
        f.Host.Step(20);
        if (mishap == "slip") f.Player.DoSlip();
        else
        {
            f.Player.OnFallingAction(true, Vector3.Zero);
            f.Player.OnFallingAction(false, f.Player.Transform.Position);
        }
        // Only 0.1 s passes, so the slip or the recovery is still playing when she reaches the
        // line.
        f.Host.Step(6);
        f.CrossStopLine();
        // Read before another frame runs, so this is the spot where the ending took her.
        float takenZ = f.Player.Transform.Position.Z;
        var figures = new[] { f.Battle.playerRigid!.Transform, f.Battle.npcRigid!.Transform };
        // ToArray fixes the positions now; a lazy query would read them again at the end and
        // compare them with themselves.
        var standing = figures.Select(t => t.Position).ToArray();

        // Past the mishap's end the finger lifts and presses again, as it would to tap.
        f.Host.TouchUp();
        // Longer than both the 2.1 s slip and the 1.5 s of standing up, so whatever they do at
        // their end has happened.
        f.StepSeconds(2.5f);
        f.Host.TouchDown(screen / 2f);
        // The held press ends about 3.5 s after the line, during the countdown, so it scores
        // nothing and the count of exactly 10 below holds.
        f.StepSeconds(1f);
        Assert.Equal(PlayerState.EOLWalking, f.Player.State);
        Assert.False(f.Player.Movement.IsEnableControlling || f.Player.Movement.InputHandle.IsStarting || f.Player.Movement.IsMoving);
        Assert.Equal(takenZ, f.Player.Transform.Position.Z, 2);
        f.Host.TouchUp();

        // The race plays as ever: her taps count and the figures stood still until the shove.
        f.Host.RunUntil(() => f.Battle.IsCountDown, 300);
        for (int i = 0; i < 10; i++) { f.Tap(f.Corner); f.StepSeconds(0.1f); }
        Assert.Equal(10, f.Battle.PlayerScore);
        Assert.Equal(standing, figures.Select(t => t.Position));
        Assert.Equal(takenZ, f.Player.Transform.Position.Z, 2);
    }

    [Fact]
    public void The_race_allocates_nothing_per_frame_between_taps()
    {
        using var f = new TapRaceFixture();
        f.RunToRace();
        // This tap and the half second after it stay outside the measured stretch, which covers
        // only frames without input.
        f.Tap(f.Corner);
        f.StepSeconds(0.5f);

        // Counts this thread's allocations alone, so tests running on other threads cannot disturb
        // the sum.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.StepSeconds(1f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the measured second lay wholly inside the race.
        Assert.True(f.Battle.IsCountDown);
    }

    /// <summary>
    /// Brings an angle into 0 to 360 so that equal headings compare equal. C#'s % keeps the sign:
    /// -90 stays -90, plus 360 is 270. The second % takes 450 back to 90.
    /// </summary>
    static float Yaw(float degrees) => ((degrees % 360f) + 360f) % 360f;
}
