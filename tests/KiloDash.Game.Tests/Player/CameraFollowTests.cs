/*
 * Checks how the camera rig trails its target. Tests move the runner or swap the target, step the
 * host, and compare the rig's position with the target's position minus the rig's offset. They
 * also cover what halts the follow (UnFollow, a dead runner) and the moves made beside it: a
 * camera preset and a slide of the rig along z.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Player;

public class CameraFollowTests
{
    [Fact]
    public void The_rig_closes_in_at_its_speed_reaches_the_offset_exactly_and_holds()
    {
        using var f = new RoadFixture();
        var rig = f.Parts.CameraRig;
        // The offset is target minus rig, so it is the negative of CameraBehind, and the rig rests
        // at the runner's position minus the offset.
        Assert.Equal(-TestRoad.CameraBehind, rig.offset);
        f.Host.FrameTime = 0.02f;

        f.Runner.Position = new Vector3(0f, 0f, 1f);
        var before = rig.Transform.Position;
        f.Host.Step();
        // One frame of 0.02 s covers 0.2 units, a speed of 10 units a second.
        Assert.Equal(0.2f, Vector3.Distance(before, rig.Transform.Position), 4);

        // 0.8 units remain, four frames' worth. The other six show that the rig holds without
        // overshooting.
        f.Host.Step(10);
        Assert.Equal(f.Runner.Position - rig.offset, rig.Transform.Position);
    }

    [Fact]
    public void Unfollow_and_a_dead_runner_leave_the_rig_standing_and_follow_player_resumes_with_the_start_offset()
    {
        using var f = new RoadFixture();
        var rig = f.Parts.CameraRig;
        var start = rig.Transform.Position;

        rig.UnFollow();
        f.Runner.Position = new Vector3(0f, 0f, 5f);
        f.Host.Step(60);
        Assert.Equal(start, rig.Transform.Position);

        rig.FollowPlayer();
        f.Player.SetPlayerState(PlayerState.Dead);
        f.Host.Step(60);
        // FollowPlayer has been called, so here it is the dead state alone that keeps the rig
        // still.
        Assert.Equal(start, rig.Transform.Position);

        f.Player.SetPlayerState(PlayerState.Idle);
        f.Host.Step(60);
        Assert.Equal(f.Runner.Position + TestRoad.CameraBehind, rig.Transform.Position);
    }

    [Fact]
    public void Chasing_a_character_moves_the_rig_in_physics_steps_with_the_same_offset()
    {
        using var f = new RoadFixture();
        var rig = f.Parts.CameraRig;
        var flyer = new GameObject("Flyer").Transform;
        flyer.Position = new Vector3(0f, 3f, 20f);
        rig.IsFollowingNpc = true;
        rig.SetCameraTarget(flyer);

        f.Host.Step(120);
        Assert.True(Vector3.Distance(flyer.Position - rig.offset, rig.Transform.Position) < 1e-3f);
    }

    [Fact]
    public void Presets_move_the_camera_to_their_local_pose_and_the_rig_moves_along_z()
    {
        using var f = new RoadFixture();
        var rig = f.Parts.CameraRig;
        // The second call comes while the first move is under way and must still end on the same
        // pose.
        rig.CallRoadDownCamera();
        rig.CallRoadDownCamera();
        f.StepSeconds(1.6f);
        var cam = f.Parts.Camera.Transform;
        Assert.Equal(new Vector3(0f, 2f, 1f), cam.LocalPosition);
        Assert.Equal(35f, RotateExtension.LocalSingleAngle(cam).X, 2);

        // Following also writes the rig's position, so it is turned off before z is moved by hand.
        rig.UnFollow();
        float z = rig.Transform.LocalPosition.Z;
        rig.MoveZFromCurrentTo(6f, 1.5f);
        f.StepSeconds(1.6f);
        Assert.Equal(z + 6f, rig.Transform.LocalPosition.Z, 4);
    }
}
