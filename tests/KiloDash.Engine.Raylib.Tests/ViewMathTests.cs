using System.Numerics;
using KiloDash.Engine;
using KiloDash.Engine.Raylib;

namespace KiloDash.Engine.Raylib.Tests;

public class ViewMathTests
{
    const int Width = 540, Height = 960;

    static Vector3 Ndc(Vector3 world, Camera cam)
    {
        var m = ViewMath.View(cam.Transform.Position, cam.Transform.Rotation)
            * ViewMath.Perspective(cam.FieldOfView, Width / (float)Height, cam.NearClip, cam.FarClip);
        var clip = Vector4.Transform(new Vector4(world, 1f), m);
        return new Vector3(clip.X, clip.Y, clip.Z) / clip.W;
    }

    static (HeadlessHost host, Camera cam) CameraAt(Vector3 position, Vector3 euler)
    {
        var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true, ScreenWidth = Width, ScreenHeight = Height });
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = position;
        cam.Transform.EulerAngles = euler;
        return (host, cam);
    }

    public static TheoryData<Vector3, Vector3> Poses => new()
    {
        { Vector3.Zero, Vector3.Zero },
        { new Vector3(0f, 4f, -8f), new Vector3(20f, 0f, 0f) },
        { new Vector3(3f, 1f, 2f), new Vector3(0f, 90f, 0f) },
        { new Vector3(-2f, 6f, 5f), new Vector3(35f, 215f, 10f) },
    };

    // The drawn picture must agree with the engine's own projection, which the game uses
    // to place screen UI over world objects and to pick them.
    [Theory]
    [MemberData(nameof(Poses))]
    public void Drawn_position_matches_WorldToScreenPoint(Vector3 position, Vector3 euler)
    {
        var (host, cam) = CameraAt(position, euler);
        using (host)
        {
            var t = cam.Transform;
            Vector3[] offsets = [new(1f, 0f, 5f), new(-2f, 1f, 8f), new(0.5f, -1.5f, 3f), new(3f, 2f, 20f)];
            foreach (var o in offsets)
            {
                var world = t.Position + t.Right * o.X + t.Up * o.Y + t.Forward * o.Z;
                var ndc = Ndc(world, cam);
                var expected = cam.WorldToScreenPoint(world);
                Assert.Equal(expected.X, (ndc.X + 1f) * 0.5f * Width, 2f);
                Assert.Equal(expected.Y, (ndc.Y + 1f) * 0.5f * Height, 2f);
            }
        }
    }

    [Fact]
    public void Plus_x_is_right_and_up_is_up_for_a_camera_looking_along_z()
    {
        var (host, cam) = CameraAt(Vector3.Zero, Vector3.Zero);
        using (host)
        {
            Assert.True(Ndc(new Vector3(1f, 0f, 5f), cam).X > 0.1f);
            Assert.True(Ndc(new Vector3(-1f, 0f, 5f), cam).X < -0.1f);
            Assert.True(Ndc(new Vector3(0f, 1f, 5f), cam).Y > 0.1f);
            Assert.Equal(-1f, Ndc(new Vector3(0f, 0f, cam.NearClip), cam).Z, 3f);
            Assert.Equal(1f, Ndc(new Vector3(0f, 0f, cam.FarClip), cam).Z, 3f);
        }
    }

    // OpenGL keeps counter-clockwise triangles: every face of an engine mesh turned toward the
    // camera must land counter-clockwise on screen, every face turned away clockwise.
    [Theory]
    [MemberData(nameof(Poses))]
    public void Faces_toward_the_camera_wind_counter_clockwise_on_screen(Vector3 position, Vector3 euler)
    {
        var (host, cam) = CameraAt(position, euler);
        using (host)
        {
            var t = cam.Transform;
            var world = Matrix4x4.CreateFromYawPitchRoll(0.4f, 0.2f, 0f) * Matrix4x4.CreateTranslation(t.Position + t.Forward * 6f);
            foreach (var mesh in new[] { Meshes.Cube(1f), Meshes.Sphere(1f, 6, 8), Meshes.Quad(1f, 1f) })
            {
                var idx = mesh.Indices;
                for (int i = 0; i < idx.Length; i += 3)
                {
                    var a = Vector3.Transform(mesh.Vertices[idx[i]], world);
                    var b = Vector3.Transform(mesh.Vertices[idx[i + 1]], world);
                    var c = Vector3.Transform(mesh.Vertices[idx[i + 2]], world);
                    var n = Vector3.TransformNormal(mesh.Normals[idx[i]] + mesh.Normals[idx[i + 1]] + mesh.Normals[idx[i + 2]], world);
                    // The triangle's plane, turned outward as its normals say: it faces the
                    // camera exactly when the eye is on that side of the plane.
                    var plane = Vector3.Cross(b - a, c - a);
                    if (Vector3.Dot(plane, n) < 0f) plane = -plane;
                    float facing = Vector3.Dot(plane, t.Position - a);
                    if (MathF.Abs(facing) < 1e-3f) continue;
                    var pa = Ndc(a, cam); var pb = Ndc(b, cam); var pc = Ndc(c, cam);
                    float area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pc.X - pa.X) * (pb.Y - pa.Y);
                    if (MathF.Abs(area) < 1e-7f) continue;
                    Assert.True(facing > 0 == area > 0, $"{mesh.Name} triangle {i / 3}: facing {facing}, screen area {area}");
                }
            }
        }
    }

    [Theory]
    [InlineData(0f, 0f, 10f, 1f, true)]     // straight ahead
    [InlineData(0f, 0f, -3f, 1f, false)]    // behind
    [InlineData(0f, 0f, -3f, 8f, true)]     // behind, but scaled up around the camera
    [InlineData(40f, 0f, 10f, 1f, false)]   // far to the right
    // The right edge at z = 10 is at x = 3.25 (portrait screen): the centre past it, the
    // bounding sphere (radius 0.87) still reaching in, or not.
    [InlineData(3.85f, 0f, 10f, 1f, true)]
    [InlineData(4.5f, 0f, 10f, 1f, false)]
    [InlineData(0f, 0f, 600f, 1f, false)]   // past the far plane
    public void Culling_keeps_what_the_bounds_reach(float x, float y, float z, float scale, bool visible)
    {
        var (host, cam) = CameraAt(Vector3.Zero, Vector3.Zero);
        using (host)
        {
            Span<Vector4> planes = stackalloc Vector4[6];
            ViewMath.FrustumPlanes(ViewMath.View(Vector3.Zero, Quaternion.Identity) * ViewMath.Perspective(60f, Width / (float)Height, 0.1f, 500f), planes);
            var world = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateTranslation(x, y, z);
            Assert.Equal(visible, ViewMath.SphereVisible(planes, Meshes.Cube(1f), world));
        }
    }
}
