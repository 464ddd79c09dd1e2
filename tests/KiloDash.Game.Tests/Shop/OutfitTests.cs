/*
 * Verifies that the outfit chosen in the shop data really changes the runner. The catalogue is
 * checked against the stored data, then each piece is put on a built figure and the vertices
 * facing the game camera are compared with those of an undressed one. Looks of several categories
 * are also combined without a figure. A separate class opens the shop scene alone and measures
 * that its idle frames allocate no memory.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;
using KiloDash.Game.Content.Scenes;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Shop;

public class OutfitTests
{
    [Fact]
    public void The_catalogue_has_a_category_per_stored_rank_a_piece_per_stored_skin_and_piece_0_is_her_own_look()
    {
        var fresh = ShopData.CreateInitial();
        // Stored data and catalogue are matched by index, so a category or piece added to one but
        // not the other fails here.
        Assert.Equal(fresh.ranks.Count, OutfitCatalogue.Count);
        for (int c = 0; c < OutfitCatalogue.Count; c++)
        {
            Assert.Equal(fresh.ranks[c].skins.Count, OutfitCatalogue.Categories[c].Pieces.Count);
            // Same, not merely equal: piece 0 yields the shared Runner look itself, in each
            // category.
            Assert.Same(RunnerLook.Runner, RunnerOutfit.LookWith(fresh, c, 0));
        }
        Assert.Same(RunnerLook.Runner, RunnerOutfit.LookOf(fresh));
        Assert.Same(RunnerLook.Runner, RunnerOutfit.LookOf(null));
    }

    /// <summary>
    /// What of a dressed figure faces the game camera, which looks at her from behind and above:
    /// the colour and place of every vertex turned toward it.
    /// </summary>
    static List<(Vector3, Color)> SeenFromBehind(RunnerRig rig)
    {
        var toCamera = Vector3.Normalize(LevelSceneBuilder.CameraBehind);
        var seen = new List<(Vector3, Color)>();
        void Add(Mesh? mesh, Transform t)
        {
            // A mesh without vertex colours adds nothing to the comparison.
            if (mesh?.Colors is not { } colours) return;
            var m = t.LocalToWorld;
            // The normal is turned into world space and compared with the direction to the camera.
            // For unit normals a dot product above 0.1 means less than about 84 degrees away,
            // which drops faces seen almost edge-on.
            for (int i = 0; i < mesh.Vertices.Length; i++)
                if (Vector3.Dot(Vector3.TransformNormal(mesh.Normals[i], m), toCamera) > 0.1f)
                    seen.Add((Vector3.Transform(mesh.Vertices[i], m), colours[i]));
        }
        // Plain meshes come before skinned ones, and order counts when two lists are compared, so
        // equality also requires the renderers and vertices to keep their order.
        foreach (var r in rig.GameObject.GetComponentsInChildren<MeshRenderer>()) Add(r.Mesh, r.Transform);
        foreach (var r in rig.GameObject.GetComponentsInChildren<SkinnedMeshRenderer>()) Add(r.Mesh, r.Transform);
        return seen;
    }

    public static TheoryData<int, int> EveryOtherPiece()
    {
        var data = new TheoryData<int, int>();
        // Starts at piece 1, since piece 0 is her own look and would change nothing.
        for (int c = 0; c < OutfitCatalogue.Count; c++)
            for (int p = 1; p < OutfitCatalogue.Categories[c].Pieces.Count; p++) data.Add(c, p);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryOtherPiece))]
    public void Every_piece_changes_what_the_game_camera_sees_of_her_and_dressing_keeps_her_renderers_and_weight(int category, int piece)
    {
        using var host = TestHost.Create();
        // The reference: a figure built without a parent, whose weight is never set.
        var own = SeenFromBehind(RunnerModel.Build(null));
        // A figure shaped through her trunk, as the tap race's are: the trunk's weight is hers.
        var holder = new GameObject("Figure");
        var rig = RunnerModel.Build(holder.Transform);
        var body = rig.body!;
        // The weight is set on the trunk only; FollowWeight carries it to the limbs, as the
        // assertions on them show.
        body.SetBlendShapeWeight(0, 70f);
        rig.FollowWeight();

        var data = ShopData.CreateInitial();
        data.ranks[category].selectedSkin = piece;
        Assert.True(RunnerOutfit.Apply(holder, data));
        rig.FollowWeight();

        Assert.Equal(RunnerOutfit.LookOf(data), rig.Look);
        // The body must be the same renderer as before dressing. A replacement would lose the
        // weight of 70 and leave references to the old one behind.
        Assert.Same(body, rig.body);
        Assert.Equal(70f, body.GetBlendShapeWeight(0));
        Assert.All(rig.limbs, l => Assert.Equal(70f, l.GetBlendShapeWeight(0)));
        // Back to zero to match the reference; otherwise the difference could come from her shape
        // rather than from the piece.
        body.SetBlendShapeWeight(0, 0f);
        rig.FollowWeight();
        Assert.NotEqual(own, SeenFromBehind(rig));

        // Taking it off again leaves her exactly as she was built.
        RunnerOutfit.Apply(holder, ShopData.CreateInitial());
        Assert.Equal(own, SeenFromBehind(rig));
    }

    [Fact]
    public void Pieces_of_different_categories_are_worn_together()
    {
        var data = ShopData.CreateInitial();
        data.ranks[OutfitCatalogue.Hair].selectedSkin = 2;
        data.ranks[OutfitCatalogue.Top].selectedSkin = 1;
        data.ranks[OutfitCatalogue.Shoes].selectedSkin = 2;
        data.ranks[OutfitCatalogue.Hat].selectedSkin = 1;
        var look = RunnerOutfit.LookOf(data);
        Assert.Equal((HairStyle.Pigtails, ShoeStyle.Boots, HatStyle.Cap), (look.HairStyle, look.ShoeStyle, look.Hat));
        // The expected top comes from a look with nothing else chosen, so the other pieces worn
        // must not affect it.
        Assert.Equal(RunnerOutfit.LookWith(ShopData.CreateInitial(), OutfitCatalogue.Top, 1).Top, look.Top);
        // One digit per category, giving the piece worn there: the 2, 1, 2 and 1 are the four
        // choices above, and the zeros are categories left at piece 0.
        Assert.Equal("outfit.2100210", look.Name);
    }
}

/// <summary>
/// xUnit does not run tests of one collection in parallel with each other.
/// </summary>
[Collection(AllocationCounts.Name)]
public class ShopAllocationTests
{
    [Fact]
    public void The_shop_opened_on_its_own_leads_back_to_the_stored_level_and_its_idle_frames_allocate_nothing()
    {
        using var host = TestHost.Create();
        host.Audio.Recording = false;
        // Stored before the shop starts, because the way back is derived from it: level 4 gives
        // "Lv4".
        PlayerPrefs.SetInt(DBKey.REAL_LEVEL, 4);
        Assert.True(GameLaunch.StartScene(host.Runtime, LaunchOptions.Parse(["--headless", "--scene", "Shop"]), TextWriter.Null));
        Assert.Equal(10, host.Runtime.Scenes.IndexOf(GameController.SHOP_SCENE));
        Assert.Equal("Lv4", ShopController.BackSceneName());

        // Long enough for a few random poses and their waits.
        host.Step(600);
        // Room for 16 entries is reserved and the loop adds no more than that, so the list never
        // grows and the failure message stays short.
        var allocating = new List<(int frame, long bytes)>(16);
        for (int frame = 0; frame < 3000; frame++)
        {
            // The counter covers only the current thread, so work on other threads does not
            // disturb it. Just the frame lies between the two readings; noting a result comes
            // after the second.
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Runtime.RunFrame(host.FrameTime);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0 && allocating.Count < allocating.Capacity) allocating.Add((frame, bytes));
        }
        Assert.True(allocating.Count == 0, "allocating frames: " + string.Join(", ", allocating.Select(a => $"{a.frame}: {a.bytes} B")));
    }
}
