/*
 * Checks how StaticGeometry sorts mesh renderers into merged parts and a list of props drawn on
 * their own. Tests that use the registry first start a HeadlessHost, because creating props and
 * reading the registry both go through the current runtime, then call Update once per simulated
 * frame and compare the parts, the static count and the own draws. Waits are written in terms of
 * SettleFrames, so retuning that constant keeps them valid. The last test skips Update and builds
 * a Part by hand with a MeshMerger to check culling.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Engine.Raylib;

namespace KiloDash.Engine.Raylib.Tests;

public class StaticGeometryTests
{
    /// <summary>
    /// Each call makes a new Material, yet equal colours still end up in one part, so grouping goes
    /// by what a material holds, not by which object it is.
    /// </summary>
    static MeshRenderer Prop(string name, Vector3 at, Color color, Engine.Mesh? mesh = null)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh ?? Meshes.Cube(1f);
        r.Material = new Material(color);
        return r;
    }

    /// <summary>Runs the sorting for <paramref name="frames"/> frames; returns the last frame's own draws.</summary>
    static List<StaticGeometry.Item> Frames(StaticGeometry geometry, int frames)
    {
        var dynamic = new List<StaticGeometry.Item>();
        // The registry belongs to the current runtime, so a host must be running before this is
        // called.
        var registry = Runtime.Current.Rendering.MeshRenderers;
        for (int i = 0; i < frames; i++) geometry.Update(registry, dynamic);
        return dynamic;
    }

    static readonly Color Pink = Color.FromHex("#F9A8C9");

    /// <summary>
    /// The strings are the keys of the switch in the test below. That switch has no default, so a
    /// misspelt key changes nothing and the prop, still merged, fails the assertions.
    /// </summary>
    public static TheoryData<string, bool> Changes => new()
    {
        // What happens to a settled prop, and whether it is still drawn (on its own) that frame.
        { "moves", true },
        { "its parent moves", true },
        { "turns", true },
        { "changes colour", true },
        { "fades", true },
        { "gets another mesh", true },
        { "has its mesh changed in place", true },
        { "is hidden", false },
        { "is destroyed", false },
        { "loses its mesh", false },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_settled_prop_leaves_its_merged_part_the_frame_it_changes(string change, bool drawn)
    {
        using var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        var parent = new GameObject("stand");
        // The prop gets a mesh copy of its own, so marking that mesh as changed cannot also push
        // the neighbour out of the part.
        var prop = Prop("crate", new Vector3(1f, 0f, 5f), Pink, Meshes.Copy(Meshes.Cube(1f)));
        prop.Transform.SetParent(parent.Transform);
        var neighbour = Prop("neighbour", new Vector3(2f, 0f, 5f), Pink);
        var geometry = new StaticGeometry();

        // After SettleFrames updates both props are still drawn on their own; the update after
        // that merges them. A count of 2 also shows that Update refills the list instead of adding
        // to it.
        Assert.Equal(2, Frames(geometry, StaticGeometry.SettleFrames).Count);
        Assert.Empty(Frames(geometry, 1));
        var part = Assert.Single(geometry.Parts);
        Assert.Equal(2, part.Members.Count);
        // Cleared by hand, as if the part had been merged, so that a true value later can only
        // come from the change.
        part.Dirty = false;

        switch (change)
        {
            case "moves": prop.Transform.Position += new Vector3(0f, 0.01f, 0f); break;
            case "its parent moves": parent.Transform.Position = new Vector3(0f, 0f, 0.5f); break;
            case "turns": prop.Transform.Rotate(0f, 1f, 0f); break;
            case "changes colour": prop.Material!.Color = Color.FromHex("#A9C6F5"); break;
            case "fades": prop.Material!.Color = Pink.WithAlpha(0.5f); break;
            case "gets another mesh": prop.Mesh = Meshes.Sphere(0.5f); break;
            case "has its mesh changed in place": prop.Mesh!.MarkChanged(); break;
            case "is hidden": prop.GameObject.SetActive(false); break;
            // The host takes a step here so that the destruction is carried out before the next
            // Update reads the registry.
            case "is destroyed": EngineObject.Destroy(prop.GameObject); host.Step(); break;
            case "loses its mesh": prop.Mesh = null; break;
        }
        var own = Frames(geometry, 1);

        // A single update must both drop the prop from the part and, if it is still visible, list
        // it, or it would be missing from the picture for a frame.
        Assert.Equal(drawn ? [prop] : Array.Empty<MeshRenderer>(), own.Select(i => i.Renderer));
        Assert.Equal([neighbour], part.Members.Select(e => e.Renderer));
        Assert.True(part.Dirty, "the part must be merged again without the prop");
        Assert.Equal(1, geometry.StaticCount);
    }

    [Fact]
    public void A_prop_that_keeps_moving_is_never_merged_and_one_that_moved_waits_longer_to_join_again()
    {
        using var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        var spinner = Prop("coin", new Vector3(0f, 1f, 3f), Pink);
        var door = Prop("door", new Vector3(0f, 1f, 9f), Pink);
        var geometry = new StaticGeometry();
        var dynamic = new List<StaticGeometry.Item>();
        var registry = Runtime.Current.Rendering.MeshRenderers;
        for (int i = 0; i < 3 * StaticGeometry.SettleFrames; i++)
        {
            spinner.Transform.Rotate(0f, 5f, 0f);
            geometry.Update(registry, dynamic);
        }
        // The door has rested all along and is merged by now, so only the spinner is left in the
        // list.
        Assert.Equal([spinner], dynamic.Select(i => i.Renderer));
        // Hidden so that StaticCount speaks for the door alone; no longer turned, the spinner
        // could settle as well.
        spinner.GameObject.SetActive(false);

        // The door opens once, then rests: it joins after twice the wait.
        door.Transform.Rotate(0f, 90f, 0f);
        // One update short of twice the wait, the door must still be out; two more bring it to 2 *
        // SettleFrames + 1, the same one extra update as a first join.
        Frames(geometry, 2 * StaticGeometry.SettleFrames - 1);
        Assert.Equal(0, geometry.StaticCount);
        Frames(geometry, 2);
        Assert.Equal(1, geometry.StaticCount);
    }

    [Fact]
    public void Once_the_scene_made_room_props_eaten_shown_again_and_settling_in_new_chunks_allocate_nothing()
    {
        using var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        var props = new List<MeshRenderer>();
        // Integer division makes rows of four: coin 39 stands at x = 3, z = 9 * 2 = 18.
        for (int i = 0; i < 40; i++) props.Add(Prop($"coin {i}", new Vector3(i % 4, 0f, i / 4 * 2f), Pink));
        var geometry = new StaticGeometry();
        var registry = Runtime.Current.Rendering.MeshRenderers;
        var dynamic = new List<StaticGeometry.Item>(2 * props.Count);
        // Room is reserved up front, and the list above has spare capacity, so that growing
        // collections do not show up in the measured runs.
        geometry.Reserve(registry, 2 * props.Count, 64);
        // Counts only what the updates allocate on this thread; hiding and moving props between
        // runs stays outside the measurement.
        long Run(int frames)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) geometry.Update(registry, dynamic);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Run(StaticGeometry.SettleFrames + 1);
        // Each way once, so the measured run below only meets more of the same.
        props[0].GameObject.SetActive(false);
        Run(1);
        props[0].GameObject.SetActive(true);
        props[1].Transform.Position += new Vector3(0f, 0f, 40f);
        // The prop that moved while merged waits twice as long, so this run must outlast the
        // doubled wait.
        Run(2 * StaticGeometry.SettleFrames + 2);
        Assert.Equal(props.Count, geometry.StaticCount);

        // Most are eaten, then come back each in a chunk of its own: many more free entries and new parts than before.
        for (int i = 2; i < 30; i++) props[i].GameObject.SetActive(false);
        long bytes = Run(1);
        for (int i = 2; i < 30; i++)
        {
            props[i].GameObject.SetActive(true);
            // Neighbouring indices end up at least ChunkSize apart in z, so no two of these 28
            // props share a chunk.
            props[i].Transform.Position += new Vector3(0f, 0f, 100f + i * StaticGeometry.ChunkSize);
        }
        // The plain wait is enough here, although the props also moved: they were hidden for an
        // update first, so they settle like new ones.
        bytes += Run(StaticGeometry.SettleFrames + 2);

        Assert.Equal(props.Count, geometry.StaticCount);
        // The 28 moved props need a part each, and the coins left behind need at least one more.
        Assert.True(geometry.Parts.Count > 28, $"{geometry.Parts.Count} parts");
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void Parts_split_by_chunk_and_by_material_and_see_through_props_stay_out()
    {
        using var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        Prop("a", new Vector3(0.5f, 0f, 1f), Pink);
        Prop("b", new Vector3(3f, 0f, 2f), Pink);
        Prop("far", new Vector3(0.5f, 0f, 1f + 2 * StaticGeometry.ChunkSize), Pink);
        Prop("blue", new Vector3(1f, 0f, 1f), Color.FromHex("#A9C6F5"));
        var glass = Prop("glass", new Vector3(2f, 0f, 1f), Pink.WithAlpha(0.4f));
        var geometry = new StaticGeometry();

        var own = Frames(geometry, StaticGeometry.SettleFrames + 1);

        Assert.Equal([glass], own.Select(i => i.Renderer));
        // Names are sorted within each part and across parts, because the order of members and
        // parts is not what is being tested.
        Assert.Equal(["a b", "blue", "far"], geometry.Parts.Select(p => string.Join(" ", p.Members.Select(e => e.Renderer.GameObject.Name).Order())).Order());
        var near = geometry.Parts.Single(p => p.Members.Count == 2);
        StaticGeometry.UpdateBounds(near);
        // The cubes are 1 wide, so a and b together span x from 0 to 3.5; bounds built from the
        // centres alone would stop at 0.5 and 3 and fail.
        Assert.True(near.BoundsMin.X < 0.5f && near.BoundsMax.X > 3f, $"{near.BoundsMin} .. {near.BoundsMax}");
    }

    [Fact]
    public void A_scene_full_of_scenery_joins_over_a_few_frames_and_a_mesh_over_the_budget_still_joins()
    {
        using var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        var rock = Meshes.Sphere(1f, 24, 32);
        // How many whole rocks fit in one frame's budget. Three times as many settle at the same
        // moment, so joining them takes at least three frames.
        int perFrame = StaticGeometry.JoinVerticesPerFrame / rock.Vertices.Length;
        for (int i = 0; i < 3 * perFrame; i++) Prop($"rock {i}", new Vector3(i % 8, 0f, i / 8 * 3f), Pink, rock);
        // More vertices than a frame's budget, few triangles, still within one merge.
        int n = (StaticGeometry.JoinVerticesPerFrame + MeshMerger.MaxVertices) / 2;
        var huge = new Engine.Mesh("field", new Vector3[n], new Vector3[n], new Vector2[n], [0, 1, 2]);
        // Guards the midpoint above: it exceeds the budget only while MaxVertices is larger than
        // JoinVerticesPerFrame.
        Assert.True(huge.Vertices.Length > StaticGeometry.JoinVerticesPerFrame);
        Prop("field", new Vector3(0f, -1f, 0f), Pink, huge);
        var geometry = new StaticGeometry();

        Frames(geometry, StaticGeometry.SettleFrames + 1);
        // In the first joining frame something must join, but no more than the budget allows.
        Assert.InRange(geometry.StaticCount, 1, perFrame);
        Frames(geometry, 4);
        Assert.Equal(3 * perFrame + 1, geometry.StaticCount);
    }

    [Fact]
    public void A_part_partly_in_view_keeps_only_the_triangles_of_its_members_in_view_and_gets_the_rest_back()
    {
        using var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        // Three crates merged in one GPU mesh the way the renderer merges them, a fourth in a second one.
        using var merger = new MeshMerger();
        var part = new StaticGeometry.Part();
        var cube = Meshes.Cube(1f);
        float[] xs = [0f, 10f, 20f];
        foreach (float x in xs)
        {
            // AddPiece comes before Append because it needs the merger's pending position from
            // before this crate is added, which is where the crate starts.
            part.AddPiece(cube, Matrix4x4.CreateTranslation(x, 0f, 0f), merger.Pending);
            merger.Append(cube, Matrix4x4.CreateTranslation(x, 0f, 0f));
        }
        var merged = merger.PendingIndices.ToArray();
        // Closes the first GPU mesh: pieces added from here on belong to index 1. The indices were
        // copied out above, before the pending data is discarded.
        part.Gpu.Add(default);
        merger.DiscardPending();
        part.AddPiece(cube, Matrix4x4.CreateTranslation(5f, 0f, 0f), 0);
        merger.Append(cube, Matrix4x4.CreateTranslation(5f, 0f, 0f));
        part.Gpu.Add(default);
        int perCrate = cube.Indices.Length;

        // In view: x at most 12 (the crates at 0 and 10 of the first mesh).
        Vector4[] left = [new(-1f, 0f, 0f, 12f)], everything = [new(0f, 1f, 0f, 100f)], nothing = [new(0f, -1f, 0f, -100f)];
        var shown = new ushort[merged.Length];

        // A plane keeps points where the dot product plus w is not negative. For left that is 12 -
        // x: the crate at 10 gives 2 and stays, the one at 20 gives -8 and goes.
        Assert.Equal(2 * perCrate, part.Cull(0, left, out bool changed));
        Assert.True(changed);
        Assert.Equal(2 * perCrate, part.VisibleIndices(0, shown));
        // The two crates kept were merged first, so their indices are simply the start of the
        // merged list. Only the returned count of entries in shown is meaningful.
        Assert.Equal(merged[..(2 * perCrate)], shown[..(2 * perCrate)]);
        // The same view again: the GPU list is already right.
        Assert.Equal(2 * perCrate, part.Cull(0, left, out changed));
        Assert.False(changed);
        // The second GPU mesh counts its own crate only.
        Assert.Equal(perCrate, part.Cull(1, left, out _));

        Assert.Equal(0, part.Cull(0, nothing, out changed));
        Assert.True(changed);
        Assert.Equal(0, part.VisibleIndices(0, shown));
        // Back in view, the whole list comes back as merged.
        Assert.Equal(merged.Length, part.Cull(0, everything, out changed));
        Assert.True(changed);
        Assert.Equal(merged.Length, part.VisibleIndices(0, shown));
        Assert.Equal(merged, shown);
    }
}
