/*
 * Checks the runner's generated body as geometry and in motion. ClosedVolume does the shared work:
 * it asserts that a mesh is finite, watertight and evenly wound, and returns its volume, which the
 * tests compare with limits or with another pose or weight. LooksAndWeights feeds the first test
 * with outfit pieces at three weights. The tests build a runner under a test host and step it a
 * fixed number of frames, so blending, animation, blinking and ponytail movement have time to act
 * before they are measured.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;
using KiloDash.Testing;

namespace KiloDash.Game.Tests.Content;

public class RunnerBodyTests
{
    /// <summary>
    /// Every place on the surface welded into one vertex, every edge of the welded triangles must
    /// be used exactly twice, once each way: a closed surface, turned the same way throughout.
    /// Returns the enclosed volume, by the engine's winding (outward faces give a positive volume).
    /// </summary>
    static float ClosedVolume(Mesh mesh)
    {
        var ids = new Dictionary<(int, int, int), int>();
        var weld = new int[mesh.Vertices.Length];
        for (int i = 0; i < weld.Length; i++)
        {
            var v = mesh.Vertices[i];
            Assert.True(float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z), $"vertex {i} is {v}");
            Assert.True(float.IsFinite(mesh.Normals[i].LengthSquared()), $"normal {i} is {mesh.Normals[i]}");
            // Positions are rounded to a grid of 0.00001 units, so vertices split for separate
            // normals or colours share one id: an X of 0.123456 becomes 12346.
            var key = ((int)MathF.Round(v.X * 1e5f), (int)MathF.Round(v.Y * 1e5f), (int)MathF.Round(v.Z * 1e5f));
            // The count is read before the new key goes in, so ids run 0, 1, 2 without gaps.
            if (!ids.TryGetValue(key, out int id)) ids[key] = id = ids.Count;
            weld[i] = id;
        }
        var edges = new Dictionary<(int, int), int>();
        float volume = 0f;
        var ix = mesh.Indices;
        for (int t = 0; t < ix.Length; t += 3)
        {
            int a = weld[ix[t]], b = weld[ix[t + 1]], c = weld[ix[t + 2]];
            // A triangle with two corners welded together has no area, and its edges would upset
            // the count below.
            if (a == b || b == c || a == c) continue;
            // Edges are stored with their direction. Two neighbours wound alike cross their shared
            // edge in opposite directions, so they give (a, b) and (b, a), not (a, b) twice.
            foreach (var e in new[] { (a, b), (b, c), (c, a) }) edges[e] = edges.GetValueOrDefault(e) + 1;
            var (p, q, r) = (mesh.Vertices[ix[t]], mesh.Vertices[ix[t + 1]], mesh.Vertices[ix[t + 2]]);
            // Sums signed tetrahedra from the origin to each triangle. The cross product takes r
            // before q to suit the engine's winding: p, q, r on the X, Z and Y axes at distance 1
            // give +1/6.
            volume += Vector3.Dot(p, Vector3.Cross(r, q)) / 6f;
        }
        foreach (var ((a, b), n) in edges)
        {
            Assert.True(n == 1, $"edge {a}-{b} is used {n} times the same way");
            Assert.True(edges.ContainsKey((b, a)), $"edge {a}-{b} borders a hole");
        }
        return volume;
    }

    public static TheoryData<int, int, float> LooksAndWeights()
    {
        var data = new TheoryData<int, int, float>();
        foreach (float w in new[] { 0f, 50f, 100f })
        {
            // Category -1 stands for the plain runner look. The inner loop starts at piece 1, so
            // piece 0 of a category gets no row.
            data.Add(-1, 0, w);
            for (int c = 0; c < OutfitCatalogue.Count; c++)
                for (int p = 1; p < OutfitCatalogue.Categories[c].Pieces.Count; p++) data.Add(c, p, w);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LooksAndWeights))]
    public void In_every_outfit_at_every_weight_her_body_is_one_closed_finite_surface_standing_and_mid_stride(int category, int piece, float weight)
    {
        using var host = TestHost.Create();
        var look = category < 0 ? RunnerLook.Runner : RunnerOutfit.LookWith(null, category, piece);
        var r = RunnerTemplate.Build(look: look);
        host.Step(1);
        r.Skin.SetSkinBlendShape(weight);
        // The weight set above has to arrive within these 70 frames, since the next check wants it
        // exactly.
        host.Step(70);
        var body = r.Rig.body!;
        Assert.Equal(weight, body.GetBlendShapeWeight(0));
        Assert.True(body.BoneCount > 0, "the body follows her bones");
        Assert.True(ClosedVolume(body.Mesh!) > 0.04f, "standing, she encloses her volume");

        r.Animation.SetAnimation(AnimState.Running, true);
        host.Step(40);
        float volume = ClosedVolume(body.Mesh!);
        Assert.True(volume > 0.04f, $"mid-stride volume {volume}");

        // What the outfit puts on her sits where it belongs, at her weight.
        var (min, max) = RunnerModel.MeasureBounds(r.Rig.Transform);
        // The measured height includes what she wears, so a misplaced hat or shoe pushes it out of
        // this range.
        Assert.InRange(max.Y - min.Y, 1.65f, 2.05f);
        Assert.True(r.Rig.footL!.GameObject.GetComponent<MeshRenderer>()?.Mesh is not null && r.Rig.footR!.GameObject.GetComponent<MeshRenderer>()?.Mesh is not null, "shoes on both feet");
        var hat = r.Rig.head!.Find("Hat");
        // A hat object that is missing and one that is switched off both count as no hat.
        Assert.Equal(look.Hat != HatStyle.None, hat is not null && hat.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_heavy_body_is_much_fuller_than_the_thin_one_and_a_knee_bends_without_a_joint_showing()
    {
        using var host = TestHost.Create();
        var r = RunnerTemplate.Build();
        host.Step(1);
        float thin = ClosedVolume(r.Rig.body!.Mesh!);

        // A deep knee bend: the surface round the knee stays whole and the shin's vertices come forward with it.
        var before = r.Rig.body.Mesh!.BoundsMax.Z;
        // The host is not stepped between these turns and the next mesh read, so that read itself
        // must give the surface for the new pose.
        r.Rig.shinR!.LocalRotation = MathX.Euler(new Vector3(100f, 0f, 0f));
        r.Rig.thighR!.LocalRotation = MathX.Euler(new Vector3(-80f, 0f, 0f));
        var mesh = r.Rig.body.Mesh!;
        // Called for its assertions; the volume is not needed here.
        ClosedVolume(mesh);
        Assert.True(mesh.BoundsMax.Z > before + 0.25f, $"front {before} -> {mesh.BoundsMax.Z}");

        r.Skin.SetSkinBlendShape(100f);
        host.Step(70);
        float heavy = ClosedVolume(r.Rig.body.Mesh!);
        Assert.True(heavy > 2.5f * thin, $"volume {thin} -> {heavy}");
    }

    [Fact]
    public void Her_eyes_blink_now_and_then_and_her_ponytail_swings_out_when_she_moves_sideways()
    {
        using var host = TestHost.Create();
        var r = RunnerTemplate.Build();
        var blink = r.Rig.GetComponent<RunnerBlink>()!;
        int shutFrames = 0, blinks = 0;
        bool wasShut = false;
        for (int f = 0; f < 600; f++)
        {
            host.Step(1);
            bool shut = r.Rig.eyes!.LocalScale.Y < 0.4f;
            if (shut) shutFrames++;
            // Counts the change from open to shut, so a blink lasting several frames counts once.
            if (shut && !wasShut) blinks++;
            wasShut = shut;
        }
        Assert.InRange(blinks, 2, 8);
        Assert.True(shutFrames < 60, $"shut for {shutFrames} of 600 frames");
        Assert.Equal(1f, blink.Openness);

        var tip = r.Rig.ponytailTip!;
        // The tip's local down vector, turned by its rotation; X is the sine of the sideways lean,
        // so 0.1 is about 6 degrees.
        float Side() => Vector3.Transform(-Vector3.UnitY, tip.LocalRotation).X;
        Assert.InRange(Side(), -0.01f, 0.01f);
        float most = 0f;
        for (int f = 0; f < 20; f++)
        {
            // Speeds up over ten frames to 0.1 units a frame, 1.45 units in all, then stops dead,
            // leaving the tip to settle in the 240 frames below.
            r.Root.Transform.Position += new Vector3(f < 10 ? 0.01f * f : 0.1f, 0f, 0f);
            host.Step(1);
            most = MathF.Max(most, MathF.Abs(Side()));
        }
        Assert.True(most > 0.1f, $"the tip swung {most}");
        host.Step(240);
        Assert.InRange(Side(), -0.02f, 0.02f);
    }
}
