/*
 * Checks the joint rotations and hip height that the runner's poses produce, not just the names of
 * the states. Each test builds a RunnerTemplate on a headless host, sets poses through Animation
 * and body weight through Skin, steps frames and reads the joints from Rig. Run samples a whole
 * stretch of running so that light and heavy strides can be compared as numbers. The other tests
 * cover arms that follow the shown weight, cross-fades without jumps, and posing that allocates
 * nothing once every pose has been used.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Player;

[Collection(AllocationCounts.Name)]
public class RunnerPoserTests
{
    // How far forward (+Z) the knee sits from the hip, in the hips' space.
    static float Forward(Transform thigh) => Vector3.Transform(-Vector3.UnitY, thigh.LocalRotation).Z;

    /// <summary>
    /// The order is fixed, so an index means the same joint in each snapshot that is compared.
    /// </summary>
    static Transform[] Joints(RunnerRig g) =>
        [g.hips!, g.spine!, g.neck!, g.head!, g.ponytail!, g.upperArmL!, g.upperArmR!, g.lowerArmL!, g.lowerArmR!,
         g.thighL!, g.thighR!, g.shinL!, g.shinR!, g.footL!, g.footR!];

    static (int strideFlips, float legSpread, float bounce) Run(float weight)
    {
        using var host = TestHost.Create();
        var r = RunnerTemplate.Build();
        host.Step(1);
        r.Skin.SetSkinBlendShape(weight);
        r.Animation.SetAnimation(AnimState.Running, true);
        // A second and a half lets the weight change and the fade into the run settle before
        // anything is measured.
        host.Step(90);
        int flips = 0;
        float lastSign = 0f, spread = 0f, low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 180; i++)
        {
            host.Step(1);
            float d = Forward(r.Rig.thighR!) - Forward(r.Rig.thighL!);
            spread = MathF.Max(spread, MathF.Abs(d));
            // Counts how often the leading leg changes. Frames with the legs level are skipped and
            // the first sign only sets the start, so the signs +, +, 0, -, + give two flips.
            if (MathF.Sign(d) != 0 && MathF.Sign(d) != lastSign) { if (lastSign != 0) flips++; lastSign = MathF.Sign(d); }
            float y = r.Rig.hips!.LocalPosition.Y;
            low = MathF.Min(low, y);
            high = MathF.Max(high, y);
        }
        // The bounce is the full range of hip height over the three seconds, not a height above
        // the ground.
        return (flips, spread, high - low);
    }

    [Fact]
    public void The_legs_alternate_in_the_run_and_a_heavy_run_is_slower_with_more_bounce()
    {
        var light = Run(0f);
        var heavy = Run(100f);
        Assert.True(light.legSpread > 0.6f, $"stride {light.legSpread}");
        // 3 / 0.62 is about 4.8 strides, or 9.7 swaps, so 9 or 10 are expected; the range leaves
        // one to spare on either side for where the sampling starts.
        Assert.InRange(light.strideFlips, 8, 11); // 3 s of 0.62 s strides, two swaps each
        Assert.True(heavy.strideFlips <= light.strideFlips - 2, $"light {light.strideFlips}, heavy {heavy.strideFlips}");
        Assert.True(heavy.bounce > 1.5f * light.bounce, $"bounce light {light.bounce}, heavy {heavy.bounce}");
    }

    [Fact]
    public void The_arms_open_with_the_weight_the_body_shows_not_with_the_renderer()
    {
        using var host = TestHost.Create();
        var r = RunnerTemplate.Build();
        r.Skin.skin = null; // the body shape without its renderer
        host.Step(1);
        // How far out the right hand hangs, in the spine's space.
        float Out() => Vector3.Transform(-Vector3.UnitY, r.Rig.upperArmR!.LocalRotation).X;
        // Lets the thin idle pose settle, as it is the baseline for the arm comparison at the end.
        host.Step(30);
        float thin = Out();

        r.Skin.SetSkinBlendShape(100f);
        host.Step(3);
        // Three frames in, the shown weight is still on its way to 100. Only here can the next
        // check tell a rig that follows the shown value from one that jumps to the requested one.
        Assert.InRange(r.Skin.ShownWeight, 1f, 99f);
        Assert.Equal(r.Skin.ShownWeight / 100f, r.Rig.Weight01);
        host.Step(60);

        Assert.Equal(100f, r.Skin.ShownWeight);
        // With skin unset the body's blend shape stays at 0 while the limbs reach 100, so the
        // opening of the arms cannot come from the body renderer.
        Assert.Equal(0f, r.Rig.body!.GetBlendShapeWeight(0));
        Assert.All(r.Rig.limbs, limb => Assert.Equal(100f, limb.GetBlendShapeWeight(0)));
        Assert.True(Out() > thin + 0.15f, $"arm out {thin} -> {Out()}");
    }

    [Fact]
    public void Changing_pose_cross_fades_without_a_jump()
    {
        using var host = TestHost.Create();
        var r = RunnerTemplate.Build();
        host.Step(1);
        r.Animation.SetAnimation(AnimState.Running, true);
        host.Step(60);
        var joints = Joints(r.Rig);
        var last = joints.Select(j => j.LocalRotation).ToArray();
        r.Animation.SetAnimation(AnimState.Fallback);
        float worst = 0f;
        for (int f = 0; f < 30; f++)
        {
            host.Step(1);
            for (int i = 0; i < joints.Length; i++)
            {
                // The absolute value is needed because q and -q are the same rotation, and the cap
                // at 1 because rounding can push the dot slightly above it, where Acos gives NaN.
                // The angle is twice the arc cosine: a dot of 0.985 is about 20 degrees, the limit
                // below.
                float dot = MathF.Min(1f, MathF.Abs(Quaternion.Dot(last[i], joints[i].LocalRotation)));
                worst = MathF.Max(worst, 2f * MathF.Acos(dot) * MathX.Rad2Deg);
                // Moves the reference on, so that each difference spans one frame and not the
                // whole fade.
                last[i] = joints[i].LocalRotation;
            }
        }
        Assert.Equal(RunnerAnimator.States.FallBack, r.Animator.GetCurrentStateInfo().Name);
        Assert.True(worst < 20f, $"a joint turned {worst} degrees in one frame");
        // Shows that the pose really arrived; joints that never moved would also pass the
        // smoothness check.
        Assert.True(r.Rig.hips!.LocalPosition.Y < 0.4f, "she sits down");
    }

    [Fact]
    public void Posing_allocates_nothing_per_frame_through_every_state()
    {
        using var host = TestHost.Create();
        var r = RunnerTemplate.Build();
        host.Step(1);
        r.Skin.SetSkinBlendShape(70f);
        var a = r.Animation;
        // The delegates are created once, before counting, so running a cycle creates none. The
        // order matters: a step that leaves a held pose clears its bool before asking for the
        // next, and ReturnIdle must follow Fallback, which does not end by itself.
        var steps = new Action[]
        {
            () => a.SetAnimation(AnimState.Running, true),
            () => a.SetAnimation(AnimState.BreakWall),
            () => { a.SetPushAssSide(true); a.SetAnimation(AnimState.PushAss); },
            () => a.SetAnimation(AnimState.Jumping),
            () => a.SetAnimation(AnimState.Fallback),
            () => a.SetAnimation(AnimState.ReturnIdle),
            () => a.SetAnimation(AnimState.JumpHole, true),
            () => { a.SetAnimation(AnimState.JumpHole, false); a.SetAnimation(AnimState.OnGlass, true); },
            () => { a.SetAnimation(AnimState.OnGlass, false); a.SetAnimation(AnimState.PushingWall, true); },
            () => { a.SetAnimation(AnimState.PushingWall, false); a.SetAnimation(AnimState.ShakeTit); },
            () => a.SetAnimation(AnimState.JumpEOL),
            () => a.SetAnimation(AnimState.BalanceOnBar, true),
            () => a.SetAnimation(AnimState.OnBar, true),
            () => { a.SetAnimation(AnimState.OnBar, false); a.SetAnimation(AnimState.BalanceOnBar, false); a.SetAnimation(AnimState.Idle, false); },
        };
        void Cycle()
        {
            // 80 frames per step give a pose time to fade in and a one-shot time to play; a cycle
            // is 14 steps, or 1120 frames.
            foreach (var s in steps) { s(); host.Step(80); }
        }
        Cycle(); // first use of every state and of the run
        var seen = new HashSet<string>();
        void Seen(string name) => seen.Add(name);
        r.Animator.OnStateEntered += Seen;
        Cycle();
        // The handler is removed before the counted cycle because adding to the set is the test's
        // own work.
        r.Animator.OnStateEntered -= Seen;
        Assert.True(RunnerAnimator.Controller.States.Count - 1 == seen.Count, string.Join(",", seen)); // all but PushAssLeft

        long before = GC.GetAllocatedBytesForCurrentThread();
        Cycle();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
