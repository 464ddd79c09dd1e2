/*
 * Checks the shared core helpers: the singleton base class, the event dispatcher, angle folding
 * and the callback wait. Manager is a minimal singleton whose counter shows whether its setup ran.
 * The singleton tests create copies directly or through scene loads and step the host so that
 * pending loads and destruction take effect before they look at Manager.Instance.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Testing;
using Utils;

namespace KiloDash.Game.Tests.Core;

public sealed class Manager : Singleton<Manager>
{
    public int SetUps;
    /// <summary>
    /// Counts setups, so a rejected copy shows 0 and the accepted one 1.
    /// </summary>
    protected override void CustomAwake() => SetUps++;
}

public class CoreServicesTests
{
    [Fact]
    public void Second_copy_destroys_its_whole_object_and_never_sets_up()
    {
        using var host = TestHost.Create();
        var first = new GameObject("first").AddComponent<Manager>();
        var secondObject = new GameObject("second");
        var second = secondObject.AddComponent<Manager>();
        host.Step(1);
        Assert.Same(first, Manager.Instance);
        Assert.Equal(1, first.SetUps);
        Assert.Equal(0, second.SetUps);
        // The whole object goes, not just the component, so other components beside a duplicate
        // singleton are lost with it.
        Assert.True(secondObject.IsDestroyed);
    }

    [Fact]
    public void Persistent_copy_wins_across_loads_and_a_scene_copy_is_replaced_by_the_next()
    {
        using var host = TestHost.Create();
        var s = host.Runtime.Scenes;
        Manager? kept = null, sceneCopy = null;
        // The flag lets this copy outlive the load of B. The builders assign the captured
        // variables on each load, so sceneCopy refers to the newest copy.
        s.AddToBuild("A", _ => kept = new GameObject("kept").AddComponent<Manager>(m => m.dontDestroyOverload = true));
        s.AddToBuild("B", _ => sceneCopy = new GameObject("copy").AddComponent<Manager>());
        s.LoadNow("A");
        s.LoadScene("B");
        host.Step(2);
        Assert.Same(kept, Manager.Instance);
        Assert.True(sceneCopy!.GameObject.IsDestroyed);

        // With the persistent copy gone the instance must read null; otherwise the copy from the
        // next load would be rejected as a duplicate.
        EngineObject.Destroy(kept!.GameObject);
        host.Step(1);
        Assert.Null(Manager.Instance);
        s.LoadScene("B");
        host.Step(1);
        Assert.Same(sceneCopy, Manager.Instance);
        Assert.Equal(1, sceneCopy!.SetUps);
    }

    [Fact]
    public void Dispatcher_calls_in_order_and_warns_for_unknown_ids()
    {
        using var host = TestHost.Create();
        var warnings = new List<string>();
        void OnLine(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        Log.LineWritten += OnLine;
        var got = new List<string>();
        Action<object?> a = d => got.Add($"a{d}");
        Action<object?> b = d => got.Add($"b{d}");
        EventDispatcher.Register(EventID.UpdateWeight, a);
        EventDispatcher.Register(EventID.UpdateWeight, b);
        // Registering the same handler twice is allowed and makes it run twice for one push.
        EventDispatcher.Register(EventID.UpdateWeight, a);
        EventDispatcher.Push(EventID.UpdateWeight, 42);
        Assert.Equal(["a42", "b42", "a42"], got);

        got.Clear();
        EventDispatcher.RemoveListener(EventID.UpdateWeight, a); // the last-added one goes
        EventDispatcher.Push(EventID.UpdateWeight, 1);
        // The list went from a, b, a to a, b. Taking out the first a instead would have given b1,
        // a1.
        Assert.Equal(["a1", "b1"], got);

        EventDispatcher.RemoveListener(EventID.UpdateWeight, a);
        EventDispatcher.RemoveListener(EventID.UpdateWeight, b);
        // Removing the last handler drops the id itself, so a push then warns just as for an id
        // that was never registered.
        Assert.False(EventDispatcher.HasExist(EventID.UpdateWeight));
        EventDispatcher.Push(EventID.UpdateWeight, 1);
        EventDispatcher.Push(EventID.StartFollow);
        Assert.Equal(["The id: UpdateWeight does not exist.", "The id: StartFollow does not exist."], warnings);
    }

    /// <summary>
    /// Angles above 180 have 360 taken off: 190 becomes -170, 359 becomes -1 and 270 becomes -90,
    /// while 180 stays. Other angle triples describe the same rotation, but the one that was set is
    /// expected back, axis by axis.
    /// </summary>
    [Theory]
    [InlineData(190, 180, 359, -170, 180, -1)]
    [InlineData(0, 90, 270, 0, 90, -90)]
    public void Local_single_angle_folds_each_axis(float x, float y, float z, float ex, float ey, float ez)
    {
        using var host = TestHost.Create();
        var t = new GameObject().Transform;
        t.LocalEulerAngles = new Vector3(x, y, z);
        var got = t.LocalSingleAngle();
        Assert.True(Vector3.Distance(new Vector3(ex, ey, ez), got) < 0.01f, $"got {got}");
    }

    [Fact]
    public void Callback_wait_completes_with_its_results()
    {
        Action<int, string, bool>? complete = null;
        // The constructor hands its completion callback to this action, which keeps it so the test
        // can finish the wait by hand.
        var wait = new WaitForCallback<int, string, bool>(done => complete = done);
        Assert.True(wait.keepWaiting);
        complete!(3, "x", true);
        Assert.False(wait.keepWaiting);
        Assert.Equal((3, "x", true), (wait.result1, wait.result2, wait.result3));
        // A null action is accepted, and the wait stays pending.
        Assert.True(new WaitForCallback<int, int, int>(null).keepWaiting);
    }
}
