/*
 * Checks the mesh builders in Meshes, mostly by running every row of one table of shapes through
 * two tests: one projects the triangles through a camera to check their winding, the other checks
 * normals, texture coordinates, triangle areas and bounds. The theories get only a row's key and
 * look the row up again, so a new shape needs nothing but a new entry in Shapes. The remaining
 * tests cover sharing, rejected parameters, merging and recolouring. Builders hand the same mesh
 * to callers that ask for the same parameters, so a test that writes to vertices must work on a
 * copy.
 */
using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.Rendering;

public class MeshesTests
{
    // Each shape with the size of its bounds and, for a vertex, a point inside the shape its normal must point away from.
    static readonly Dictionary<string, (Func<Mesh> make, Vector3 size, Func<Vector3, Vector3> inside)> Shapes = new()
    {
        ["cube"] = (() => Meshes.Cube(new Vector3(2, 1, 3)), new(2, 1, 3), _ => Vector3.Zero),
        ["plane"] = (() => Meshes.Plane(4, 2, 3, 2), new(4, 0, 2), p => p - Vector3.UnitY),
        ["quad"] = (() => Meshes.Quad(2, 1), new(2, 1, 0), p => p + Vector3.UnitZ),
        ["sphere"] = (() => Meshes.Sphere(0.5f, 16, 24), new(1, 1, 1), _ => Vector3.Zero),
        ["cylinder"] = (() => Meshes.Cylinder(0.5f, 2f, 24), new(1, 2, 1), _ => Vector3.Zero),
        ["cone"] = (() => Meshes.Cone(0.5f, 1f, 24), new(1, 1, 1), _ => Vector3.Zero),
        ["capsule"] = (() => Meshes.Capsule(0.5f, 2f, 8, 24), new(1, 2, 1), _ => Vector3.Zero),
        ["round capsule"] = (() => Meshes.Capsule(0.5f, 1f, 4, 12), new(1, 1, 1), _ => Vector3.Zero),
        ["torus"] = (() => Meshes.Torus(0.5f, 0.15f, 32, 12), new(1.3f, 0.3f, 1.3f), p => 0.5f * Vector3.Normalize(new Vector3(p.X, 0, p.Z))),
        ["rounded box"] = (() => Meshes.RoundedBox(new Vector3(2, 1, 1), 0.2f, 3), new(2, 1, 1), _ => Vector3.Zero),
        ["fully rounded box"] = (() => Meshes.RoundedBox(new Vector3(1), 0.5f, 2), new(1, 1, 1), _ => Vector3.Zero),
        ["merged, one part mirrored"] = (() => Meshes.Merge("pair",
            MeshPart.At(Meshes.Cone(), new Vector3(-1, 0, 0)),
            new MeshPart(Meshes.Cone(), Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(1, 0, 0))),
            new(3, 1, 1), p => new Vector3(MathF.Sign(p.X), 0, 0)),
    };

    public static TheoryData<string> ShapeNames => new(Shapes.Keys);

    /// <summary>
    /// Ties index order, vertex normals and the camera's projection together, so a failure can come
    /// from any of the three. If all shapes fail at once, look at the camera first.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Faces_are_counter_clockwise_on_screen_seen_from_outside(string shape)
    {
        // The camera is a component on a game object, so a host is made before it.
        using var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        var camera = new GameObject("camera").AddComponent<Camera>();
        var mesh = Shapes[shape].make();
        var v = mesh.Vertices;
        var n = mesh.Normals;
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            int a = mesh.Indices[t], b = mesh.Indices[t + 1], c = mesh.Indices[t + 2];
            // Look at the triangle from the side its vertex normals call outside.
            var outside = Vector3.Normalize(n[a] + n[b] + n[c]);
            var centroid = (v[a] + v[b] + v[c]) / 3f;
            // Stands 3 units out along the averaged normal and looks straight back, which puts the
            // triangle's centre in the middle of the view.
            camera.Transform.Position = centroid + outside * 3f;
            camera.Transform.Forward = -outside;
            var pa = camera.WorldToScreenPoint(v[a]);
            var pb = camera.WorldToScreenPoint(v[b]);
            var pc = camera.WorldToScreenPoint(v[c]);
            // Twice the signed area of the projected triangle. With y upward, (0,0), (1,0), (0,1)
            // gives 1 * 1 - 0 * 0 = 1, counter-clockwise; swapping the last two points gives -1.
            float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
            Assert.True(area > 0f, $"{shape}: triangle {t / 3} ({v[a]}, {v[b]}, {v[c]}) winds clockwise on screen (area {area}).");
        }
    }

    [Theory]
    [MemberData(nameof(ShapeNames))]
    public void Normals_point_out_uvs_stay_in_range_and_bounds_match_the_size(string shape)
    {
        var (make, size, inside) = Shapes[shape];
        var mesh = make();
        Assert.InRange(mesh.Vertices.Length, 3, Meshes.MaxVertices);
        for (int i = 0; i < mesh.Vertices.Length; i++)
        {
            var p = mesh.Vertices[i];
            Assert.Equal(1f, mesh.Normals[i].Length(), 3);
            // The inside point is chosen per vertex because one centre does not suit every shape.
            // On the torus, the vertex (0.35, 0, 0) faces the hole: its inside point is (0.5, 0,
            // 0), the difference is -0.15 in x, and so the normal must point towards the origin.
            Assert.True(Vector3.Dot(mesh.Normals[i], p - inside(p)) > 0f, $"{shape}: normal {mesh.Normals[i]} at {p} points inward.");
            Assert.InRange(mesh.Uvs[i].X, 0f, 1f);
            Assert.InRange(mesh.Uvs[i].Y, 0f, 1f);
        }
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            // The length of the cross product is twice the area. It falls to zero when two corners
            // coincide, as can happen where rings of vertices close at a pole.
            float area = Vector3.Cross(mesh.Vertices[mesh.Indices[t + 1]] - a, mesh.Vertices[mesh.Indices[t + 2]] - a).Length();
            Assert.True(area > 1e-7f, $"{shape}: triangle {t / 3} has no area.");
        }
        var extent = mesh.BoundsMax - mesh.BoundsMin;
        Assert.True(Vector3.Distance(extent, size) < 1e-4f, $"{shape}: bounds {extent}, expected {size}.");
        // The two corners cancel out when the bounds are centred on the origin. The merged shape
        // gets a much looser limit than the others.
        Assert.True((mesh.BoundsMax + mesh.BoundsMin).Length() < (shape.StartsWith("merged") ? 10f : 1e-4f), $"{shape} is not centred.");
    }

    [Fact]
    public void Texture_shows_upright_on_a_quad_facing_the_camera()
    {
        var q = Meshes.Quad(2, 1);
        for (int i = 0; i < q.Vertices.Length; i++)
        {
            // Left edge u = 0, top edge v = 0 (texture row 0 is its top).
            Assert.Equal(q.Vertices[i].X < 0 ? 0f : 1f, q.Uvs[i].X);
            // v runs downwards: a vertex at y = 0.5 has v = 0 and one at y = -0.5 has v = 1.
            Assert.Equal(q.Vertices[i].Y > 0 ? 0f : 1f, q.Uvs[i].Y);
        }
    }

    [Fact]
    public void Same_parameters_share_one_mesh()
    {
        // Cube and Box must arrive at the same instance when their sizes agree, though they are
        // different methods.
        Assert.Same(Meshes.Cube(1f), Meshes.Box(new Vector3(1)));
        Assert.Same(Meshes.Sphere(0.5f, 8, 8), Meshes.Sphere(0.5f, 8, 8));
        Assert.NotSame(Meshes.Sphere(0.5f, 8, 8), Meshes.Sphere(0.5f, 8, 9));
        // The copy needs its own vertex array, or the write below would change the cube that other
        // callers share.
        var copy = Meshes.Copy(Meshes.Cube(1f));
        copy.Vertices[0] = new Vector3(9);
        Assert.NotEqual(new Vector3(9), Meshes.Cube(1f).Vertices[0]);
    }

    /// <summary>
    /// The first value is text that the exception message must contain: the name of the parameter
    /// at fault, or the limit on vertices. A capsule of radius 0.5 needs a height of at least 1 for
    /// its two caps, so 0.9 is refused, and a box 0.2 high has no room for corners of radius 0.2.
    /// </summary>
    public static TheoryData<string, Func<Mesh>> BadParameters => new()
    {
        { "height", () => Meshes.Capsule(0.5f, 0.9f) },
        { "segments", () => Meshes.Sphere(1f, 8, 2) },
        { "radius", () => Meshes.RoundedBox(new Vector3(1, 0.2f, 1), 0.2f) },
        { "minor", () => Meshes.Torus(0.5f, 0.6f) },
        { "width", () => Meshes.Plane(0f, 1f) },
        { "65535", () => Meshes.Sphere(1f, 300, 300) },
        { "65535", () => Meshes.Merge("big", MeshPart.At(Meshes.Sphere(1f, 200, 200), Vector3.Zero), MeshPart.At(Meshes.Sphere(1f, 200, 200), Vector3.One)) },
    };

    [Theory]
    [MemberData(nameof(BadParameters))]
    public void Bad_parameters_throw_naming_the_problem(string mentioned, Func<Mesh> make)
    {
        // ThrowsAny also accepts types derived from ArgumentException, such as
        // ArgumentOutOfRangeException.
        var e = Assert.ThrowsAny<ArgumentException>(() => make());
        Assert.Contains(mentioned, e.Message);
    }

    [Fact]
    public void Merge_places_parts_and_keeps_or_sets_their_colours()
    {
        var red = Meshes.Recolor(Meshes.Cube(1f), Color.Red);
        var merged = Meshes.Merge("prop",
            MeshPart.At(red, new Vector3(0, 0.5f, 0)),
            MeshPart.At(Meshes.Cube(1f), new Vector3(0, 2f, 0), scale: new Vector3(2)),
            MeshPart.At(Meshes.Cube(1f), new Vector3(5, 0, 0), color: Color.Blue));
        // A cube has 4 vertices and 2 triangles for each of its 6 faces, hence 24 vertices and 36
        // indices per part.
        Assert.Equal(3 * 24, merged.Vertices.Length);
        Assert.Equal(3 * 36, merged.Indices.Length);
        // The doubled cube at y = 2 spans -1 to 1 in x and z and 1 to 3 in y. The blue one at x =
        // 5 spans 4.5 to 5.5 in x and -0.5 to 0.5 in y, so it sets the lowest y and the highest x.
        Assert.Equal(new Vector3(-1, -0.5f, -1), merged.BoundsMin);
        Assert.Equal(new Vector3(5.5f, 3f, 1f), merged.BoundsMax);
        Assert.NotNull(merged.Colors);
        // Parts lie one after another, 24 vertices each, so 0, 24 and 48 are their first vertices.
        // The part without colours is filled with white because the merged mesh as a whole carries
        // them.
        Assert.Equal(Color.Red, merged.Colors![0]);
        Assert.Equal(Color.White, merged.Colors[24]);
        Assert.Equal(Color.Blue, merged.Colors[48]);
        Assert.InRange(merged.Indices[^1], 48, 71); // the last part's indices are offset past the first two
    }

    [Fact]
    public void Gradient_recolor_runs_bottom_to_top()
    {
        var m = Meshes.Recolor(Meshes.Cylinder(), Color.Black, Color.White);
        // The cylinder runs from y = -0.5 to 0.5, so y + 0.5 is the fraction of the way up. From
        // black to white that fraction is also the red channel: 0 at the bottom, 0.5 halfway, 1 at
        // the top.
        for (int i = 0; i < m.Vertices.Length; i++)
            Assert.Equal(m.Vertices[i].Y + 0.5f, m.Colors![i].R, 4);
    }
}
