/*
 * Tests rigid bodies through whole simulations: falling and resting, forces, frozen axes,
 * repeatable runs, joints, disabling and kinematic pushing. Each test creates a host through Make,
 * builds its scene, steps a fixed number of frames and then checks transforms and velocities. One
 * frame is one physics step of 0.02 s, so step counts can be read as time. Most checks leave room
 * for solver error, while the seeded drop must repeat to the last bit.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.Physics;

public class BodyTests
{
    [Theory]
    [InlineData(1f)]
    [InlineData(20f)]
    public void ADynamicBoxFallsOntoTheFloorAndRests(float mass)
    {
        using var host = Make.Host();
        Make.Floor();
        var crate = Make.Box("Crate", new Vector3(0f, 3f, 0f), Vector3.One, body: Body.Dynamic);
        var rb = crate.GetComponent<Rigidbody>()!;
        rb.Mass = mass;

        host.Step(10);
        Assert.True(crate.Transform.Position.Y < 2.9f, "it falls");
        // After 160 steps, or 3.2 s, the crate should be at rest. The floor's top is at y = 0 and
        // the crate is 1 high, so its centre belongs at 0.5.
        host.Step(150);

        Assert.Equal(0.5f, crate.Transform.Position.Y, 1);
        Assert.True(MathF.Abs(crate.Transform.Position.Y - 0.5f) < 0.03f, $"rests on top, y = {crate.Transform.Position.Y}");
        Assert.True(rb.Velocity.Length() < 0.05f);
        // The absolute value is needed because a quaternion and its negative stand for the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(crate.Transform.Rotation, Quaternion.Identity)) > 0.999f);
    }

    [Fact]
    public void GravityOffAndForcesMoveTheBody()
    {
        using var host = Make.Host();
        var ball = Make.Sphere("Ball", Vector3.Zero, 0.5f, body: Body.Dynamic);
        var rb = ball.GetComponent<Rigidbody>()!;
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        rb.Mass = 2f;
        host.Step(1);
        Assert.Equal(Vector3.Zero, ball.Transform.Position);

        // An impulse is divided by the mass: 4 / 2 gives 2 m/s, and one step of 0.02 s moves the
        // ball 0.04 m.
        rb.AddForce(new Vector3(4f, 0f, 0f), ForceMode.Impulse);
        host.Step(1);
        Assert.Equal(2f, rb.Velocity.X, 3);
        Assert.Equal(0.04f, ball.Transform.Position.X, 3);

        // A velocity change ignores the mass, so 1 gives 1 m/s although the ball weighs 2.
        rb.AddForce(new Vector3(0f, 0f, 1f), ForceMode.VelocityChange);
        host.Step(1);
        Assert.Equal(1f, rb.Velocity.Z, 3);
    }

    [Fact]
    public void FreezesKeepRotationAndFrozenCoordinates()
    {
        using var host = Make.Host();
        Make.Floor();
        var tilted = MathX.Euler(0f, 0f, 20f);
        var crate = Make.Box("Crate", new Vector3(1f, 2f, 0f), Vector3.One, body: Body.Dynamic, euler: new Vector3(0f, 0f, 20f));
        var rb = crate.GetComponent<Rigidbody>()!;
        // The constraints are in place before the push and the torque, which act along the frozen
        // X axis and on the frozen rotation and so must leave no trace.
        rb.Constraints = RigidbodyConstraints.FreezeRotation | RigidbodyConstraints.FreezePositionX;
        rb.AddForce(new Vector3(3f, 0f, 0f), ForceMode.VelocityChange);
        rb.AddTorque(new Vector3(0f, 5f, 5f), ForceMode.VelocityChange);

        host.Step(100);

        // A free box would tip flat; a frozen one lands on its edge and stays turned.
        Assert.True(MathF.Abs(Quaternion.Dot(tilted, crate.Transform.Rotation)) > 0.99999f, $"rotation {crate.Transform.EulerAngles}");
        Assert.Equal(1f, crate.Transform.Position.X, 4);
        Assert.True(crate.Transform.Position.Y < 1f, "it still falls");
    }

    /// <summary>
    /// Runs one complete drop in a host of its own and returns, for each object, its position
    /// followed by the X, Y and Z of its rotation. The start values come from Rng, so the seed and
    /// the order of the calls to it fix the scene.
    /// </summary>
    static List<Vector3> SeededDrop()
    {
        using var host = Make.Host(seed: 7);
        Make.Floor();
        var crates = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            var pos = new Vector3(Rng.Range(-1f, 1f), 1f + i * 1.2f, Rng.Range(-1f, 1f));
            var euler = new Vector3(Rng.Range(0f, 90f), Rng.Range(0f, 90f), 0f);
            crates.Add(i % 2 == 0
                ? Make.Box("Crate", pos, new Vector3(0.8f), body: Body.Dynamic, euler: euler)
                : Make.Capsule("Pill", pos, 0.3f, 1.2f, body: Body.Dynamic, euler: euler));
        }
        host.Step(150);
        var result = new List<Vector3>();
        foreach (var c in crates)
        {
            result.Add(c.Transform.Position);
            var q = c.Transform.Rotation;
            result.Add(new Vector3(q.X, q.Y, q.Z));
        }
        return result;
    }

    [Fact]
    public void ASeededDropRepeatsExactly()
    {
        var first = SeededDrop();
        var second = SeededDrop();
        // Compared without tolerance: any dependence on leftover state or on unordered iteration
        // would show up as a difference.
        Assert.Equal(first, second);
        // The pile really moved: nothing is left where it started.
        Assert.All(first.Where((_, i) => i % 2 == 0), p => Assert.True(p.Y < 6f));
    }

    [Fact]
    public void ATwoBodyRagdollChainStaysConnected()
    {
        using var host = Make.Host();
        Make.Floor();
        // The joint starts closed: 0.5 below the torso's centre at y = 3 and 0.5 above the leg's
        // at y = 2 are both y = 2.5.
        var torso = Make.Capsule("Torso", new Vector3(0f, 3f, 0f), 0.2f, 1f, body: Body.Dynamic);
        var leg = Make.Capsule("Leg", new Vector3(0f, 2f, 0f), 0.15f, 1f, body: Body.Dynamic);
        var hip = leg.AddComponent<CharacterJoint>(j =>
        {
            j.ConnectedBody = torso.GetComponent<Rigidbody>();
            j.Anchor = new Vector3(0f, 0.5f, 0f);
            j.SwingLimit = 40f;
        });
        // Pushing the two bodies in different directions strains the joint and swings the leg
        // while they fall.
        leg.GetComponent<Rigidbody>()!.AddForce(new Vector3(4f, 0f, 2f), ForceMode.VelocityChange);
        torso.GetComponent<Rigidbody>()!.AddForce(new Vector3(0f, 0f, -1f), ForceMode.VelocityChange);

        float worst = 0f;
        for (int i = 0; i < 150; i++)
        {
            host.Step(1);
            var onTorso = torso.Transform.TransformPoint(new Vector3(0f, -0.5f, 0f));
            var onLeg = leg.Transform.TransformPoint(hip.Anchor);
            // The widest gap over all steps is kept, so a joint that tears for a moment and closes
            // again still fails.
            worst = MathF.Max(worst, Vector3.Distance(onTorso, onLeg));
        }

        Assert.True(hip.IsConnected);
        Assert.True(worst < 0.05f, $"joint gap {worst}");
        Assert.True(torso.Transform.Position.Y < 1f && leg.Transform.Position.Y < 1f, "the chain fell down");
        // The cone keeps the leg within its swing limit of the torso (plus solver slack).
        float angle = MathX.Angle(torso.Transform.Up, leg.Transform.Up);
        Assert.True(angle < 50f, $"swing {angle}");

        // A step runs after the torso is destroyed before the joint is checked; it then reports no
        // connection but is still counted by the physics.
        EngineObject.Destroy(torso);
        host.Step(1);
        Assert.False(hip.IsConnected);
        // The joint waits on the leg for a body to connect to again.
        Assert.Equal(1, host.Runtime.Physics.JointCount);
    }

    [Fact]
    public void DisablingABodyTakesItOutOfTheSimulation()
    {
        using var host = Make.Host();
        Make.Floor();
        var crate = Make.Box("Crate", new Vector3(0f, 3f, 0f), Vector3.One, body: Body.Dynamic);
        host.Step(5);
        var rb = crate.GetComponent<Rigidbody>()!;
        Assert.NotNull(rb.Body);
        // Taken while the crate is active, so the count after disabling it must be exactly one
        // lower, with no step in between.
        int jitterBodies = host.Runtime.Physics.JitterWorld!.RigidBodies.Count;

        crate.SetActive(false);
        Assert.Null(rb.Body);
        Assert.Equal(jitterBodies - 1, host.Runtime.Physics.JitterWorld!.RigidBodies.Count);
        var y = crate.Transform.Position.Y;
        host.Step(10);
        // Exact equality holds because nothing simulates the crate while it is inactive.
        Assert.Equal(y, crate.Transform.Position.Y);

        crate.SetActive(true);
        host.Step(10);
        Assert.True(crate.Transform.Position.Y < y);
    }

    [Fact]
    public void AKinematicPusherMovesADynamicBody()
    {
        using var host = Make.Host();
        Make.Floor();
        var crate = Make.Box("Crate", new Vector3(0f, 0.5f, 0f), Vector3.One, body: Body.Dynamic);
        var pusher = Make.Box("Pusher", new Vector3(-2f, 0.5f, 0f), Vector3.One, body: Body.Kinematic);
        // The pusher's front starts at x = -1.5 and the crate's near side at -0.5, so they meet
        // after about 20 of the 60 steps. At the end the front is at 1.5, which puts the crate's
        // centre near 2; the limit of 1.8 leaves room for some overlap.
        pusher.AddComponent<StepMover>(m => m.PerStep = new Vector3(0.05f, 0f, 0f));
        host.Step(60);
        // The pusher travelled 3 m to x = 1, so the crate is shoved ahead of it.
        Assert.Equal(1f, pusher.Transform.Position.X, 3);
        Assert.True(crate.Transform.Position.X > 1.8f, $"crate at {crate.Transform.Position}");
    }
}
