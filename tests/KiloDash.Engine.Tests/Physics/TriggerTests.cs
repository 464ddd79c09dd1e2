/*
 * Runs a physics host step by step and compares the trigger callbacks that each object received
 * with exact lists of text lines. The objects come from Make, most of them carry a TriggerLog, and
 * host.Step advances the simulation before the logs are read. A line holds the kind of event, the
 * name of the other object and the number of the last physics step run, so an extra Step call
 * early in a test shifts the numbers expected later. Some tests also read TriggerPairCount, to
 * check that a pair is forgotten once its exit has been sent.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.Physics;

public class TriggerTests
{
    [Fact]
    public void KinematicMoverPassingATriggerGetsEnterThenStaysThenExit()
    {
        using var host = Make.Host();
        var gate = Make.Box("Gate", Vector3.Zero, Vector3.One, trigger: true);
        var gateLog = gate.AddComponent<TriggerLog>();
        // Sphere of radius 0.5 touches the unit box while its center is within 1 of the origin.
        var mover = Make.Sphere("Mover", new Vector3(-3f, 0f, 0f), 0.5f, body: Body.Kinematic);
        mover.AddComponent<StepMover>(m => m.PerStep = new Vector3(0.3f, 0f, 0f));
        var moverLog = mover.AddComponent<TriggerLog>();

        host.Step(20);

        // x after step k is -3 + 0.3k: inside for k = 7..13.
        var expected = new List<string> { "Enter {0} 7" };
        // Step 7 puts the center at -0.9 and step 13 at 0.9, both within reach. Steps 6 and 14 put
        // it at -1.2 and 1.2, outside. That makes one enter, six stays and one exit.
        for (int k = 8; k <= 13; k++) expected.Add("Stay {0} " + k);
        expected.Add("Exit {0} 14");
        // The {0} slot takes the name of the other object, so one template checks both sides of
        // the pair.
        Assert.Equal(expected.ConvertAll(s => string.Format(s, "Gate")), moverLog.Lines);
        Assert.Equal(expected.ConvertAll(s => string.Format(s, "Mover")), gateLog.Lines);
        Assert.Equal(0, host.Runtime.Physics.TriggerPairCount);
    }

    /// <summary>
    /// The second value picks the side that goes away: true ends the gate, false ends the runner.
    /// Each ending is listed for both, because the exit must not depend on which side held the
    /// trigger.
    /// </summary>
    public static TheoryData<string, bool> Endings => new()
    {
        { "destroy", false }, { "deactivate", false }, { "disable collider", false },
        { "destroy", true }, { "deactivate", true }, { "disable collider", true },
    };

    /// <summary>
    /// Lets the pair overlap for three steps, ends one side, then reads both logs. The names cross
    /// over: the log of the side that stays mentions the one that is gone, and the other way round.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endings))]
    public void ExitIsSentWhenOneSideGoesAway(string ending, bool endTheTrigger)
    {
        using var host = Make.Host();
        var gate = Make.Box("Gate", Vector3.Zero, Vector3.One, trigger: true);
        var gateLog = gate.AddComponent<TriggerLog>();
        var runner = Make.Sphere("Runner", Vector3.Zero, 0.3f, body: Body.Kinematic);
        var runnerLog = runner.AddComponent<TriggerLog>();
        host.Step(3);
        Assert.Equal(["Enter Runner 1", "Stay Runner 2", "Stay Runner 3"], gateLog.Lines);

        // Keeps each object next to its own log, so the checks below read the same whichever side
        // was ended.
        var (gone, goneLog, stays, staysLog) = endTheTrigger ? (gate, gateLog, runner, runnerLog) : (runner, runnerLog, gate, gateLog);
        // Without the clearing, the lines of the first three steps would still be in the lists
        // compared below.
        goneLog.Lines.Clear();
        staysLog.Lines.Clear();
        switch (ending)
        {
            case "destroy": EngineObject.Destroy(gone); break;
            case "deactivate": gone.SetActive(false); break;
            // Stands for "disable collider": the object stays active and only its collider drops
            // out.
            default: gone.GetComponent<Collider>()!.Enabled = false; break;
        }
        if (ending != "destroy")
        {
            // Sent at once, not at the next step.
            Assert.Equal([$"Exit {gone.Name} 3"], staysLog.Lines);
        }
        host.Step(3);

        if (ending == "destroy")
        {
            // Destruction waits for the end of the frame, so that frame's step still overlaps.
            Assert.Equal([$"Stay {gone.Name} 4", $"Exit {gone.Name} 4"], staysLog.Lines);
            // The destroyed object still hears the stay of step 4, but not the exit that its own
            // removal causes.
            Assert.Equal([$"Stay {stays.Name} 4"], goneLog.Lines);
        }
        else
        {
            // The same single line as before the three extra steps: the exit is not sent twice and
            // no stay follows it.
            Assert.Equal([$"Exit {gone.Name} 3"], staysLog.Lines);
            // A collider disabled on a still active object hears the exit too.
            Assert.Equal(ending == "disable collider" ? [$"Exit {stays.Name} 3"] : Array.Empty<string>(), goneLog.Lines);
        }
        Assert.Equal(0, host.Runtime.Physics.TriggerPairCount);
    }

    /// <summary>
    /// The exit carries number 1 because deactivation sends it before step 2 runs. Step 2 passes
    /// without the runner, and step 3 must report a fresh enter and not a stay, which shows that
    /// the old pair was not kept.
    /// </summary>
    [Fact]
    public void AReenabledColliderEntersAgain()
    {
        using var host = Make.Host();
        var gate = Make.Box("Gate", Vector3.Zero, Vector3.One, trigger: true);
        var log = gate.AddComponent<TriggerLog>();
        var runner = Make.Sphere("Runner", Vector3.Zero, 0.3f, body: Body.Kinematic);
        host.Step(1);
        runner.SetActive(false);
        host.Step(1);
        runner.SetActive(true);
        host.Step(1);
        Assert.Equal(["Enter Runner 1", "Exit Runner 1", "Enter Runner 3"], log.Lines);
    }

    /// <summary>
    /// A row gives the trigger flag and body of A, the same for B, and whether events are expected.
    /// The first two rows lack a body and the third lacks a trigger.
    /// </summary>
    [Theory]
    // A pair is reported only with a trigger on one side and a rigid body on one side.
    [InlineData(true, Body.None, true, Body.None, false)]
    [InlineData(true, Body.None, false, Body.None, false)]
    [InlineData(false, Body.Kinematic, false, Body.Dynamic, false)]
    [InlineData(true, Body.None, false, Body.Kinematic, true)]
    [InlineData(true, Body.Kinematic, false, Body.None, true)]
    [InlineData(true, Body.Kinematic, true, Body.Kinematic, true)]
    [InlineData(true, Body.None, true, Body.Dynamic, true)]
    public void PairsNeedATriggerAndABody(bool aTrigger, Body aBody, bool bTrigger, Body bBody, bool reported)
    {
        using var host = Make.Host();
        var a = Make.Box("A", Vector3.Zero, Vector3.One, aTrigger, aBody);
        // B reaches from x = 0.1 to 1.1 and A ends at 0.5, so the shapes overlap at the start in
        // every row and only the flags and bodies decide the result.
        var b = Make.Sphere("B", new Vector3(0.6f, 0f, 0f), 0.5f, bTrigger, bBody);
        // Gravity is off so that falling plays no part in whether a dynamic body overlaps.
        foreach (var go in new[] { a, b })
            if (go.GetComponent<Rigidbody>() is { } rb) rb.UseGravity = false;
        var logA = a.AddComponent<TriggerLog>();
        var logB = b.AddComponent<TriggerLog>();
        host.Step(2);
        Assert.Equal(reported ? ["Enter B 1", "Stay B 2"] : Array.Empty<string>(), logA.Lines);
        Assert.Equal(reported ? ["Enter A 1", "Stay A 2"] : Array.Empty<string>(), logB.Lines);
    }

    /// <summary>
    /// The runner's callback destroys the pickup while the enters of step 1 are being sent. As
    /// destruction waits for the end of the frame, the other enters still go out, and then both
    /// boxes get their exit.
    /// </summary>
    [Fact]
    public void ACallbackThatDestroysTheOtherObjectIsSafe()
    {
        using var host = Make.Host();
        var pickup = Make.Sphere("Pickup", Vector3.Zero, 0.5f, trigger: true);
        var pickupLog = pickup.AddComponent<TriggerLog>();
        var runner = Make.Box("Runner", Vector3.Zero, Vector3.One, body: Body.Kinematic);
        var runnerLog = runner.AddComponent<TriggerLog>(l => l.OnEnter = other => EngineObject.Destroy(other.GameObject));
        // A second object in the pickup keeps its own events.
        var bystander = Make.Box("Bystander", new Vector3(0.2f, 0f, 0f), new Vector3(0.2f), body: Body.Kinematic);
        // This box spans x = 0.1 to 0.3, well inside the pickup's radius of 0.5. It overlaps the
        // runner too, but neither of them is a trigger, so no line about that pair is expected.
        var bystanderLog = bystander.AddComponent<TriggerLog>();

        host.Step(3);

        Assert.True(pickup.IsDestroyed);
        // The pickup was destroyed at the end of frame 1; both were told about each other first.
        Assert.Equal(["Enter Pickup 1", "Exit Pickup 1"], runnerLog.Lines);
        Assert.Equal(["Enter Pickup 1", "Exit Pickup 1"], bystanderLog.Lines);
        // Only presence is checked here, which leaves open the order of the two enters and what
        // else the pickup hears.
        Assert.Contains("Enter Runner 1", pickupLog.Lines);
        Assert.Contains("Enter Bystander 1", pickupLog.Lines);
    }

    [Fact]
    public void ACallbackThatDeactivatesTheOtherObjectEndsThePairAtOnce()
    {
        using var host = Make.Host();
        // Created first, so it is called first for the pair.
        var runner = Make.Box("Runner", Vector3.Zero, Vector3.One, body: Body.Kinematic);
        // Unlike Destroy, SetActive(false) acts inside the callback, between the two halves of the
        // pair's enter. This works only while the runner is called before the pickup, hence the
        // order of creation.
        var runnerLog = runner.AddComponent<TriggerLog>(l => l.OnEnter = other => other.GameObject.SetActive(false));
        var pickup = Make.Sphere("Pickup", Vector3.Zero, 0.5f, trigger: true);
        var pickupLog = pickup.AddComponent<TriggerLog>();

        host.Step(3);

        Assert.Equal(["Enter Pickup 1", "Exit Pickup 1"], runnerLog.Lines);
        // Deactivated before its own enter was sent: it hears nothing.
        Assert.Empty(pickupLog.Lines);
    }

    /// <summary>
    /// The collider sits on Foot and the rigid body on its parent Runner. One contact must reach
    /// the logs of both objects, once each.
    /// </summary>
    [Fact]
    public void ChildCollidersOfACompoundBodyReportToTheBodyObject()
    {
        using var host = Make.Host();
        var gate = Make.Box("Gate", Vector3.Zero, Vector3.One, trigger: true);
        var runner = new GameObject("Runner");
        runner.AddComponent<Rigidbody>(rb => rb.IsKinematic = true);
        var runnerLog = runner.AddComponent<TriggerLog>();
        var foot = new GameObject("Foot", runner.Transform);
        foot.AddComponent<SphereCollider>(c => c.Radius = 0.2f);
        var footLog = foot.AddComponent<TriggerLog>();

        host.Step(1);

        Assert.Equal(["Enter Gate 1"], footLog.Lines);
        Assert.Equal(["Enter Gate 1"], runnerLog.Lines);
        // The child has no body of its own, so its collider must resolve to the very instance on
        // the parent.
        Assert.Same(runner.GetComponent<Rigidbody>(), foot.GetComponent<Collider>()!.AttachedRigidbody);
    }

    /// <summary>Adds each trigger's enters to one list shared by several objects.</summary>
    sealed class SharedLog : Behaviour
    {
        /// <summary>
        /// Has to be set in the AddComponent callback; an enter that arrives while it is null would
        /// throw.
        /// </summary>
        public List<string> Into = null!;
        /// <summary>
        /// Notes the trigger's own name and not the other's, so the shared list shows the order in
        /// which triggers were entered.
        /// </summary>
        protected internal override void OnTriggerEnter(Collider other) => Into.Add(GameObject.Name);
    }

    [Fact]
    public void EntersOfOneStepComeInOrderAcrossTheRoadWhateverTheirOrderAlongIt()
    {
        using var host = Make.Host();
        // Reaches 5 units to each side in x and z, so the four triggers are all entered in the
        // same step.
        var runner = Make.Box("Runner", Vector3.Zero, new Vector3(10f, 1f, 10f), body: Body.Kinematic);
        var entered = new List<string>();
        foreach (var (name, x, z) in new[] { ("A", 3f, -4f), ("B", -2f, 3f), ("C", 0.5f, 0f), ("D", -4f, -1f) })
            Make.Box(name, new Vector3(x, 0f, z), Vector3.One, trigger: true).AddComponent<SharedLog>(l => l.Into = entered);
        host.Step(1);
        // Ascending x: -4, -2, 0.5, 3. Creation order would give A, B, C, D and ascending z would
        // give A, D, C, B, so neither can pass by chance.
        Assert.Equal(["D", "B", "C", "A"], entered);
    }

    /// <summary>
    /// The names must match the switch labels in the test below; "move the centre" is the one that
    /// falls to its default.
    /// </summary>
    public static TheoryData<string> ShapeChanges => new() { "move the parent", "scale the parent", "turn the parent", "grow the box", "move the centre" };

    [Theory]
    [MemberData(nameof(ShapeChanges))]
    public void ATriggerFollowsChangesToItsShapeAndItsParents(string change)
    {
        using var host = Make.Host();
        // A bar across the road just ahead of the runner, on a parent of its own.
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(0f, 0f, 1.5f);
        var gate = Make.Box("Gate", Vector3.Zero, new Vector3(2.4f, 1f, 0.2f), trigger: true);
        // With worldPositionStays false the gate keeps its local zero and so moves to the parent's
        // z = 1.5. The bar then spans z = 1.4 to 1.6, beyond the runner's reach of 0.5.
        gate.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var log = gate.AddComponent<TriggerLog>();
        Make.Sphere("Runner", Vector3.Zero, 0.5f, body: Body.Kinematic);
        host.Step(2);
        Assert.Empty(log.Lines);

        var box = gate.GetComponent<BoxCollider>()!;
        // Each change brings the bar within 0.5 of the origin. Moving the parent or the centre
        // puts it at z = 0, a depth of 3 by scale or size makes it start at z = 0, and the quarter
        // turn lays its 2.4 width along z, from 0.3 to 2.7.
        switch (change)
        {
            case "move the parent": parent.Transform.Position = Vector3.Zero; break;
            case "scale the parent": parent.Transform.LocalScale = new Vector3(1f, 1f, 15f); break;
            case "turn the parent": parent.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f); break;
            case "grow the box": box.Size = new Vector3(2.4f, 1f, 3f); break;
            default: box.Center = new Vector3(0f, 0f, -1.5f); break;
        }
        host.Step(1);
        // The very next step must see the change, with no call that tells the physics about it.
        Assert.Equal(["Enter Runner 3"], log.Lines);
    }
}
