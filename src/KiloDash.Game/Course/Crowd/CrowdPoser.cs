using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;
using Pose = KiloDash.Game.Content.Runner.RunnerPoser.Pose;

namespace KiloDash.Game;

/// <summary>
/// Poses a figure of the crowd on the road (a figure on the runner's rig) from its animator every
/// frame: the current state's pose, the fading-out one blended in, and a turn of the whole figure
/// toward where the state says she faces. Nothing here allocates.
/// </summary>
[VisualOnly]
public abstract class CrowdPoser : Behaviour
{
    /// <summary>The figure's animator (on the obstacle, shared by every look of one figure).</summary>
    public Animator? animator;
    public RunnerRig? rig;

    /// <summary>How fast she turns, degrees a second.</summary>
    public float turnSpeed = 540f;

    Vector3 _hipsRest;
    bool _hasRest;
    float _yaw = float.NaN;

    protected override void LateUpdate() => Apply(Time.DeltaTime);

    internal void Apply(float dt)
    {
        if (animator?.Controller is null || rig?.hips is null) return;
        if (!_hasRest) { _hipsRest = rig.hips.LocalPosition; _hasRest = true; }
        var cur = animator.GetCurrentStateInfo();
        var pose = PoseOf(cur);
        if (animator.IsInTransition)
        {
            float w = animator.BlendWeight;
            pose = Pose.Lerp(PoseOf(animator.GetPreviousStateInfo()), pose, RunnerPoser.Smooth(w));
        }
        RunnerPoser.Write(rig, _hipsRest, pose);

        float target = FacingOf(cur, dt);
        _yaw = float.IsNaN(_yaw) ? target : _yaw + Math.Clamp(MathX.Wrap360(target - _yaw + 180f) - 180f, -turnSpeed * dt, turnSpeed * dt);
        rig.Transform.LocalRotation = MathX.Euler(0f, _yaw, 0f);
        AfterPose(pose);
    }

    private protected abstract Pose PoseOf(in AnimatorStateInfo info);

    /// <summary>The yaw she turns toward, degrees (0 faces down the road, 180 faces the runner).</summary>
    private protected abstract float FacingOf(in AnimatorStateInfo info, float dt);

    /// <summary>After the joints are set: props that follow them.</summary>
    private protected virtual void AfterPose(in Pose pose) { }

    /// <summary>The loop phase of a state, 0..1.</summary>
    private protected static float Loop(float normalizedTime) => normalizedTime - MathF.Floor(normalizedTime);
}
