/*
 * Proves that a physics step allocates no memory on the stepping thread once it is warmed up. The
 * scene mixes 200 triggers, 100 kinematic movers and a few dynamic crates, and the movers are
 * swung through the triggers so that overlaps begin, last and end. The same movement runs twice:
 * once to warm up, once between two readings of the thread's allocation counter.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.Physics;

[Collection(AllocationCounts.Name)]
public class AllocationTests
{
    [Fact]
    public void AStepWithManyTriggersAndMoversAllocatesNothing()
    {
        using var host = Make.Host();
        var physics = host.Runtime.Physics;
        Make.Floor();
        for (int i = 0; i < 200; i++)
        {
            // Every second trigger is a turned box, so both sphere and rotated box tests are
            // exercised.
            var pickup = i % 2 == 0
                ? Make.Sphere("Pickup", new Vector3(i * 0.5f, 0.5f, (i % 5) - 2f), 0.3f, trigger: true)
                : Make.Box("Gate", new Vector3(i * 0.5f, 0.5f, (i % 5) - 2f), new Vector3(0.4f), trigger: true, euler: new Vector3(0f, 30f, 0f));
            pickup.AddComponent<TriggerCounter>();
        }
        var movers = new List<Transform>();
        for (int i = 0; i < 100; i++)
        {
            var mover = i % 2 == 0
                ? Make.Capsule("Runner", new Vector3(i, 0.6f, 0f), 0.25f, 1f, body: Body.Kinematic)
                : Make.Box("Cart", new Vector3(i, 0.6f, 0f), new Vector3(0.5f), body: Body.Kinematic);
            mover.AddComponent<TriggerCounter>();
            movers.Add(mover.Transform);
        }
        for (int i = 0; i < 5; i++) Make.Box("Crate", new Vector3(-5f - i * 2f, 0.5f, 0f), Vector3.One, body: Body.Dynamic);
        host.Step(2);

        // Movers swing along X and Z so pairs keep starting and ending; one period is 64 steps.
        void Run(int steps, int from)
        {
            for (int s = from; s < from + steps; s++)
            {
                float phase = s * MathF.PI / 32f;
                for (int i = 0; i < movers.Count; i++)
                    movers[i].Position = new Vector3(i + MathF.Sin(phase + i) * 3f, 0.6f, MathF.Cos(phase * 0.5f + i) * 2f);
                physics.Step(0.02f);
            }
        }
        // X repeats after 64 steps and Z, at half the speed, after 128, so 200 steps take each
        // mover along its whole path before measuring starts. The second run continues at step 200
        // without a jump.
        Run(200, 0);

        int pairsBefore = physics.TriggerPairCount;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Run(200, 200);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        // The checks wait until the counter has been read, since the message strings below
        // allocate.
        Assert.Equal(0, allocated);
        Assert.True(pairsBefore > 10, $"only {pairsBefore} overlapping pairs");
        var any = movers[0].GameObject.GetComponent<TriggerCounter>()!;
        Assert.True(any.Enters > 0 && any.Exits > 0 && any.Stays > 0);
    }
}
