/*
 * Checks that Instantiate makes an independent copy of an object tree. Linker carries one field of
 * each kind that matters: a reference inside the tree, one outside it, a list and a plain
 * serializable object. The tests fill a template, copy it and compare identities and values
 * between the two.
 */
using KiloDash.Engine;
using KiloDash.Testing;

namespace KiloDash.Engine.Tests.Scenes;

[Serializable]
public sealed class Payload { public int Value; }

public sealed class Linker : Behaviour
{
    public Transform? Inside;
    public GameObject? Outside;
    public List<Linker> Peers = new();
    public Payload Data = new();
    /// <summary>
    /// Stays at -1 until Awake runs, so the value also tells whether Awake ran at all.
    /// </summary>
    public int AwakeSawValue = -1;
    protected internal override void Awake() => AwakeSawValue = Data.Value;
}

public class TemplateCopyTests
{
    [Fact]
    public void Copy_points_inner_references_at_the_copies_and_keeps_outer_ones()
    {
        using var host = TestHost.Create();
        var outside = new GameObject("outside");
        var template = new GameObject("template");
        // Deactivated before Linker is added, so Awake never runs on the template. The copy starts
        // inactive as well, and its Awake waits for SetActive below.
        template.SetActive(false);
        var part = new GameObject("part", template.Transform);
        var root = template.AddComponent<Linker>();
        var child = part.AddComponent<Linker>();
        root.Inside = part.Transform;
        root.Outside = outside;
        root.Peers.Add(child);
        root.Data.Value = 7;

        var copy = EngineObject.Instantiate(template);
        copy.SetActive(true);
        var c = copy.GetComponent<Linker>()!;
        Assert.NotSame(root, c);
        Assert.Same(copy.Transform.GetChild(0), c.Inside);
        Assert.Same(outside, c.Outside);
        Assert.Same(copy.Transform.GetChild(0).GameObject.GetComponent<Linker>(), c.Peers[0]);
        Assert.NotSame(root.Peers, c.Peers);
        Assert.NotSame(root.Data, c.Data);
        Assert.Equal(7, c.Data.Value);
        Assert.Equal(7, c.AwakeSawValue); // the creation hook sees the copied values
        Assert.Equal(-1, root.AwakeSawValue); // the inactive template never woke
    }

    [Fact]
    public void Copy_of_a_component_returns_the_matching_component_of_the_copy()
    {
        using var host = TestHost.Create();
        var parent = new GameObject("parent");
        var template = new GameObject("t");
        var l = template.AddComponent<Linker>();
        // The overload for components copies the whole object and hands back the copied component,
        // already placed and parented.
        var copy = EngineObject.Instantiate(l, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity, parent.Transform);
        Assert.NotSame(l, copy);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), copy.Transform.Position);
    }
}
