/*
 * Checks the CPU side of mesh batching, with no window opened. One half covers merging: vertices,
 * normals, colours and indices appended under a world matrix, the packed form of a normal, and the
 * vertex limit. The other half covers a pass, where BeginPass sets the slots, Add puts a slot in
 * the group of its material, and MarkDrawn lets a group be drawn once.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Engine.Raylib;

namespace KiloDash.Engine.Raylib.Tests;

public class MeshMergerTests
{
    /// <summary>
    /// The first normal leans on purpose. Under scale (2, 0.5, 1) the right direction is (0.5, 2,
    /// 1), while plain scaling gives (2, 0.5, 1); an axis normal would point the same way under
    /// both.
    /// </summary>
    static Engine.Mesh Triangle(Color[]? colors = null) => new("tri",
        [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
        [Vector3.Normalize(new(1, 1, 1)), Vector3.UnitY, Vector3.UnitZ],
        [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], [0, 1, 2], colors);

    // A merged mesh must look like the same meshes drawn with their model matrices, including
    // squashed and mirrored ones (whose normals would otherwise lean or point inwards).
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 0.5f, 1f)]
    [InlineData(-1f, 1f, 1f)]
    [InlineData(0.3f, -2f, 4f)]
    public void Appended_meshes_land_in_world_space(float sx, float sy, float sz)
    {
        using var merger = new MeshMerger();
        // System.Numerics multiplies row vectors, so this reads left to right: scale, then turn,
        // then move.
        var world = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f) * Matrix4x4.CreateTranslation(3f, -1f, 5f);
        var plain = Triangle();
        var tinted = Triangle([Color.Red, Color.Red, Color.Red]);
        merger.Append(plain, Matrix4x4.Identity);
        merger.Append(tinted, world);

        Assert.Equal(6, merger.Pending);
        // The second mesh's 0, 1, 2 are shifted by the three vertices already pending. The
        // mirrored rows expect the same order, so Append does not swap the winding.
        Assert.Equal([0, 1, 2, 3, 4, 5], merger.PendingIndices.ToArray().Select(i => (int)i));
        // Normals go through the inverse transpose, which keeps them at right angles to a surface
        // that is scaled unevenly.
        Matrix4x4.Invert(world, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        for (int i = 0; i < 3; i++)
        {
            Assert.Equal(plain.Vertices[i], merger.PendingVertices[i]);
            var expected = Vector3.Transform(tinted.Vertices[i], world);
            Assert.True(Vector3.Distance(expected, merger.PendingVertices[3 + i]) < 1e-4f, $"vertex {i}: {merger.PendingVertices[3 + i]} != {expected}");
            var n = Vector3.Normalize(Vector3.TransformNormal(tinted.Normals[i], normalMatrix));
            // Normalised first, so the direction is compared and the stored length is left open;
            // 0.9999 allows about 0.8 degrees.
            var got = Vector3.Normalize(merger.PendingNormals[3 + i]);
            Assert.True(Vector3.Dot(n, got) > 0.9999f, $"normal {i}: {got} != {n}");
        }
        // No colours draw white, as Raylib does for a plain mesh.
        Assert.Equal(uint.MaxValue, merger.PendingColors[0]);
        Assert.Equal(0xFF0000FFu, merger.PendingColors[3]);
    }

    // Static parts keep their normals as three signed bytes: the GPU reads byte 0 as x, and
    // -1..1 as -127..127, so a packed normal must come back as the unit normal, sign and all.
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 0f, -3f)]
    [InlineData(0.3f, -2f, 4f)]
    [InlineData(-5f, -5f, 0.01f)]
    public void A_packed_normal_reads_back_as_its_unit_direction(float x, float y, float z)
    {
        uint packed = MeshMerger.PackNormal(new Vector3(x, y, z));
        // The cast to sbyte brings the sign back: (0, 0, -3) has unit z of -1, stored as -127,
        // which is byte 0x81 in bits 16 to 23.
        static float Read(uint word, int i) => MathF.Max((sbyte)(byte)(word >> (8 * i)) / 127f, -1f);
        var read = new Vector3(Read(packed, 0), Read(packed, 1), Read(packed, 2));
        var unit = Vector3.Normalize(new Vector3(x, y, z));
        // Rounding to steps of 1/127 costs up to 0.004 per axis, about 0.007 in all, so 0.01
        // leaves little room beyond that.
        Assert.True(Vector3.Distance(unit, read) < 0.01f, $"{read} != {unit}");
        Assert.Equal(0u, packed >> 24);
    }

    /// <summary>
    /// A zero vector has no direction, and dividing by its length would give NaN.
    /// </summary>
    [Fact]
    public void A_zero_normal_packs_to_zero() => Assert.Equal(0u, MeshMerger.PackNormal(Vector3.Zero));

    [Fact]
    public void Batches_group_by_material_and_each_group_draws_once()
    {
        using var merger = new MeshMerger();
        var pink = DrawMaterial.From(new Material(Color.FromHex("#F9A8C9")));
        var blue = DrawMaterial.From(new Material(Color.FromHex("#A9C6F5")));
        // Opens slots 0 to 3. Slot 1 gets no material and must report -1.
        merger.BeginPass(4);
        merger.Add(pink, 0);
        merger.Add(blue, 2);
        merger.Add(DrawMaterial.From(new Material(Color.FromHex("#F9A8C9"))), 3);

        Assert.Equal(-1, merger.GroupOf(1));
        Assert.Equal(merger.GroupOf(0), merger.GroupOf(3));
        Assert.NotEqual(merger.GroupOf(0), merger.GroupOf(2));
        Assert.Equal([0, 3], merger.Members(merger.GroupOf(0)).ToArray());
        // The first call for a group answers true and claims the draw; slot 3 shares that group,
        // so its call answers false.
        Assert.True(merger.MarkDrawn(merger.GroupOf(0)));
        Assert.False(merger.MarkDrawn(merger.GroupOf(3)));

        // The next pass starts over.
        merger.BeginPass(2);
        Assert.Equal(-1, merger.GroupOf(0));
    }

    [Fact]
    public void A_merge_stops_at_its_capacity()
    {
        using var merger = new MeshMerger();
        // Three fifths of the limit: one such mesh fits, two would need six fifths. With just
        // three indices, it is the vertex count that fills up.
        int n = MeshMerger.MaxVertices * 3 / 5;
        var big = new Engine.Mesh("big", new Vector3[n], new Vector3[n], new Vector2[n], [0, 1, 2]);
        Assert.True(merger.Fits(big));
        merger.Append(big, Matrix4x4.Identity);
        Assert.False(merger.Fits(big));
    }
}
