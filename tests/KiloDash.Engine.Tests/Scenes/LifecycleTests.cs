/*
 * Pins down the order in which component hooks run, from Awake to OnDestroy, and how adding,
 * destroying, disabling, deactivating or throwing changes it. Each test creates its own host, adds
 * Recorder components that append their label and hook name to a list, steps some frames and
 * compares the list. Hooks fire both inside direct calls such as AddComponent and inside Step, so
 * the place where a list is cleared decides what the next assertion sees. Lookup of components by
 * type and the skipping of visual-only components are covered as well.
 */
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Engine.Tests.Scenes;

public class LifecycleTests
{
    [Fact]
    public void Hooks_run_in_frame_order()
    {
        using var host = TestHost.Create();
        var calls = new List<string>();
        var go = new GameObject("a");
        // The callback runs before Awake, which is why the list and label it sets already catch
        // the first hook.
        go.AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "a"; });
        Assert.Equal(["a.Awake", "a.OnEnable"], calls);

        calls.Clear();
        host.Step(2); // 1/60 s frames: the second frame crosses the first 0.02 s physics step
        Assert.Equal(["a.Start", "a.Update", "a.LateUpdate", "a.FixedUpdate", "a.Update", "a.LateUpdate"], calls);
    }

    [Fact]
    public void Physics_steps_follow_elapsed_time()
    {
        using var host = TestHost.Create();
        var calls = new List<string>();
        new GameObject("a").AddComponent<Recorder>(r => r.Calls = calls);
        host.Step(60);
        // 60 frames of 1/60 s make one second, and one second holds 1 / 0.02 = 50 physics steps.
        Assert.Equal(50, calls.Count(c => c.EndsWith("FixedUpdate")));
        // The dot matters: FixedUpdate and LateUpdate also end in "Update" and would be counted
        // without it.
        Assert.Equal(60, calls.Count(c => c.EndsWith(".Update")));
    }

    [Fact]
    public void Component_added_during_update_starts_next_frame_before_its_first_update()
    {
        using var host = TestHost.Create();
        var calls = new List<string>();
        bool added = false;
        new GameObject("a").AddComponent<Recorder>(r =>
        {
            r.Calls = calls; r.Label = "a";
            r.OnUpdate = self =>
            {
                // The hook runs again in the second frame, so without this flag another b would be
                // added there.
                if (added) return;
                added = true;
                self.GameObject.AddComponent<Recorder>(b => { b.Calls = calls; b.Label = "b"; });
            };
        });
        host.Step(1);
        // Awake and OnEnable of b run inside AddComponent, in the middle of a's Update. Since b
        // has not started yet, it gets no LateUpdate in this frame.
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "b.Awake", "b.OnEnable", "a.LateUpdate"], calls);
        calls.Clear();
        host.Step(1);
        // The second frame also crosses a physics step, so FixedUpdate is filtered out to leave
        // only the order under test.
        Assert.Equal(["b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate"], calls.Where(c => !c.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Object_destroyed_during_its_own_update_finishes_the_frame_then_goes()
    {
        using var host = TestHost.Create();
        var calls = new List<string>();
        var go = new GameObject("a");
        go.AddComponent<Recorder>(r =>
        {
            r.Calls = calls; r.Label = "a";
            // Destroy takes effect at the end of the frame, so LateUpdate still runs before
            // OnDisable and OnDestroy.
            r.OnUpdate = self => EngineObject.Destroy(self.GameObject);
        });
        host.Step(1);
        Assert.True(go.IsDestroyed);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate", "a.OnDisable", "a.OnDestroy"], calls);
        calls.Clear();
        host.Step(3);
        Assert.Empty(calls);
        // The object must leave the scene's root list too, not just stop receiving hooks.
        Assert.Equal(0, host.Runtime.Scenes.ActiveScene.RootCount);
    }

    [Fact]
    public void Destroying_a_parent_destroys_children_and_a_component_alone_leaves_its_object()
    {
        using var host = TestHost.Create();
        var calls = new List<string>();
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform);
        child.AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "c"; });
        var solo = new GameObject("s");
        var rec = solo.AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "s"; });
        host.Step(1);
        calls.Clear();

        EngineObject.Destroy(parent);
        // Given a component instead of a GameObject, Destroy removes that component and keeps solo
        // itself alive.
        EngineObject.Destroy(rec);
        Assert.False(child.IsDestroyed); // waits for the end of the frame
        host.Step(1);
        Assert.True(child.IsDestroyed);
        Assert.False(solo.IsDestroyed);
        Assert.Null(solo.GetComponent<Recorder>());
        Assert.Contains("c.OnDestroy", calls);
        Assert.Contains("s.OnDestroy", calls);
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_disable_enable_on_toggle()
    {
        using var host = TestHost.Create();
        var calls = new List<string>();
        var parent = new GameObject("p");
        // Deactivated before the child exists, so the Recorder is added under an inactive parent
        // and even its Awake is held back.
        parent.SetActive(false);
        var child = new GameObject("c", parent.Transform);
        child.AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "c"; });
        host.Step(2);
        Assert.Empty(calls);
        Assert.False(child.ActiveInHierarchy);
        // ActiveSelf is the object's own flag and ignores the parent, while ActiveInHierarchy
        // needs the ancestors to be active as well.
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        host.Step(1);
        Assert.Equal(["c.Awake", "c.OnEnable", "c.Start", "c.Update", "c.LateUpdate"], calls.Where(c => !c.EndsWith("FixedUpdate")));

        calls.Clear();
        parent.SetActive(false);
        host.Step(1);
        parent.SetActive(true);
        host.Step(1);
        // Awake and Start do not come a second time; toggling the parent repeats only OnDisable
        // and OnEnable in the child.
        Assert.Equal(["c.OnDisable", "c.OnEnable", "c.Update", "c.LateUpdate"], calls.Where(c => !c.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Disabled_component_gets_no_updates_and_starts_when_enabled()
    {
        using var host = TestHost.Create();
        var calls = new List<string>();
        // Enabled is cleared before Awake would run. Awake depends on the object being active and
        // still comes, but OnEnable and Start wait until the component is enabled.
        var rec = new GameObject("a").AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "a"; r.Enabled = false; });
        host.Step(2);
        Assert.Equal(["a.Awake"], calls);
        rec.Enabled = true;
        host.Step(1);
        Assert.Equal(["a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate"], calls.Where(c => !c.EndsWith("FixedUpdate")));
    }

    [Fact]
    public void Focus_changes_reach_the_focus_hook()
    {
        using var host = TestHost.Create();
        var calls = new List<string>();
        new GameObject("a").AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "a"; });
        host.Runtime.SetFocus(false);
        // Repeating the current state must not reach the hook, so the list below holds a single
        // Focus(False).
        host.Runtime.SetFocus(false);
        host.Runtime.SetFocus(true);
        Assert.Equal(["a.Focus(False)", "a.Focus(True)"], calls.Where(c => c.Contains("Focus")));
    }

    [Fact]
    public void A_failing_hook_is_logged_and_the_frame_goes_on_when_not_rethrowing()
    {
        using var host = TestHost.Create();
        // With rethrowing on, the exception would leave Step and end the test before anything
        // could be checked.
        host.Runtime.RethrowExceptions = false;
        var lines = new List<string>();
        void OnLine(LogLevel level, string text) { if (level == LogLevel.Error) lines.Add(text); }
        // Log.LineWritten is static and outlives the test, so the handler is removed in the
        // finally block even when an assertion fails.
        Log.LineWritten += OnLine;
        try
        {
            var calls = new List<string>();
            // Created first, so its Update throws before the good one has its turn. The object's
            // name must appear in the log line, which is how a failing hook is traced to its
            // owner.
            new GameObject("bad").AddComponent<Recorder>(r => r.OnUpdate = _ => throw new InvalidOperationException("boom"));
            new GameObject("good").AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "g"; });
            host.Step(1);
            Assert.Contains("g.Update", calls);
            Assert.Single(lines);
            Assert.Contains("'bad'", lines[0]);
            Assert.Contains("boom", lines[0]);
        }
        finally { Log.LineWritten -= OnLine; }
    }

    [Fact]
    public void Components_are_found_by_type_on_the_object_its_children_and_parents()
    {
        using var host = TestHost.Create();
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.Transform);
        var leaf = new GameObject("leaf", mid.Transform);
        var a = root.AddComponent<Recorder>();
        var b = leaf.AddComponent<Recorder>();
        // Makes leaf inactive through its parent while root stays active, which separates the
        // default searches from those with includeInactive.
        mid.SetActive(false);

        Assert.Same(a, root.GetComponent<Recorder>());
        Assert.Same(a, root.GetComponentInChildren<Recorder>());
        Assert.Same(a, leaf.GetComponentInParent<Recorder>()); // leaf and mid are inactive
        // The search upwards begins at leaf itself, so with inactive objects allowed it stops at b
        // and never gets to a.
        Assert.Same(b, leaf.GetComponentInParent<Recorder>(includeInactive: true));
        Assert.Single(root.GetComponentsInChildren<Recorder>());
        Assert.Equal(2, root.GetComponentsInChildren<Recorder>(includeInactive: true).Count);
        // A search by base class also matches, since Recorder derives from Behaviour.
        Assert.Same(b, mid.GetComponentInChildren<Behaviour>(includeInactive: true));
        Assert.Same(leaf.Transform, root.Transform.Find("mid/leaf"));
        Assert.Null(root.Transform.Find("mid/none"));
    }

    /// <summary>
    /// Differs from Recorder in nothing but the attribute, so any difference between the two call
    /// lists comes from that attribute.
    /// </summary>
    [VisualOnly]
    sealed class LookRecorder : Recorder;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_runtime_that_draws_nothing_leaves_out_the_frame_hooks_of_visual_only_components(bool skips)
    {
        using var host = TestHost.Create();
        // Set before the components are added, so the setting holds for their whole life.
        host.Runtime.SkipsVisualOnly = skips;
        var calls = new List<string>();
        var go = new GameObject("a");
        go.AddComponent<LookRecorder>(r => { r.Calls = calls; r.Label = "look"; });
        go.AddComponent<Recorder>(r => { r.Calls = calls; r.Label = "play"; });
        host.Step(2);
        go.SetActive(false);

        string[] play = ["play.Awake", "play.OnEnable", "play.Start", "play.Update", "play.LateUpdate", "play.FixedUpdate", "play.Update", "play.LateUpdate", "play.OnDisable"];
        // Skipping removes only the per-frame hooks Update, LateUpdate and FixedUpdate; Awake,
        // OnEnable, Start and OnDisable still run, so setup and teardown stay paired.
        string[] look = skips
            ? ["look.Awake", "look.OnEnable", "look.Start", "look.OnDisable"]
            : [.. play.Select(c => c.Replace("play.", "look."))];
        // Both components write to one list and their calls interleave, so each is compared
        // through its own prefix.
        Assert.Equal(play, calls.Where(c => c.StartsWith("play.")));
        Assert.Equal(look, calls.Where(c => c.StartsWith("look.")));
    }
}
