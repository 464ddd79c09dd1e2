using System.Numerics;

namespace KiloDash.Engine.Raylib;

/// <summary>
/// Camera matrices in System.Numerics order (row vectors, translation in M41..M43); Raylib
/// wants the transpose. The world is left-handed (+X right when looking along +Z) and OpenGL
/// right-handed, so the view flips Z: the picture comes out unmirrored and front faces keep
/// their counter-clockwise winding on screen.
/// </summary>
internal static class ViewMath
{
    /// <summary>World to OpenGL eye space (looking down -Z) for a camera at a pose; scale is ignored.</summary>
    public static Matrix4x4 View(Vector3 position, Quaternion rotation)
        => Matrix4x4.CreateTranslation(-position) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation)) * Matrix4x4.CreateScale(1f, 1f, -1f);

    /// <summary>OpenGL perspective (depth -1..1) with a vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fovDegrees, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(Math.Clamp(fovDegrees, 1f, 179f) * MathX.Deg2Rad / 2f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (near - far), -1,
            0, 0, 2f * far * near / (near - far), 0);
    }

    /// <summary>The six planes (xyz normal pointing inside, w offset) of a view-projection.</summary>
    public static void FrustumPlanes(in Matrix4x4 m, Span<Vector4> planes)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1;
        planes[1] = c4 - c1;
        planes[2] = c4 + c2;
        planes[3] = c4 - c2;
        planes[4] = c4 + c3;
        planes[5] = c4 - c3;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float len = new Vector3(p.X, p.Y, p.Z).Length();
            planes[i] = len > 0f ? p / len : p;
        }
    }

    /// <summary>False when a mesh's bounding sphere at <paramref name="world"/> is wholly outside the planes.</summary>
    public static bool SphereVisible(ReadOnlySpan<Vector4> planes, KiloDash.Engine.Mesh mesh, in Matrix4x4 world)
    {
        var (center, radius) = WorldSphere(mesh, world);
        return SphereVisible(planes, center, radius);
    }

    /// <summary>False when the sphere is wholly outside the planes.</summary>
    public static bool SphereVisible(ReadOnlySpan<Vector4> planes, Vector3 center, float radius)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            if (p.X * center.X + p.Y * center.Y + p.Z * center.Z + p.W < -radius) return false;
        }
        return true;
    }

    /// <summary>False when the box from <paramref name="min"/> to <paramref name="max"/> is wholly outside one of the planes.</summary>
    public static bool BoxVisible(ReadOnlySpan<Vector4> planes, Vector3 min, Vector3 max)
    {
        for (int i = 0; i < planes.Length; i++)
        {
            var p = planes[i];
            // The corner furthest along the plane's normal.
            float x = p.X >= 0f ? max.X : min.X, y = p.Y >= 0f ? max.Y : min.Y, z = p.Z >= 0f ? max.Z : min.Z;
            if (p.X * x + p.Y * y + p.Z * z + p.W < 0f) return false;
        }
        return true;
    }

    /// <summary>A mesh's bounding sphere at <paramref name="world"/>.</summary>
    public static (Vector3 Center, float Radius) WorldSphere(KiloDash.Engine.Mesh mesh, in Matrix4x4 world)
    {
        var localCenter = (mesh.BoundsMin + mesh.BoundsMax) * 0.5f;
        float localRadius = (mesh.BoundsMax - mesh.BoundsMin).Length() * 0.5f;
        float sx = new Vector3(world.M11, world.M12, world.M13).LengthSquared();
        float sy = new Vector3(world.M21, world.M22, world.M23).LengthSquared();
        float sz = new Vector3(world.M31, world.M32, world.M33).LengthSquared();
        return (Vector3.Transform(localCenter, world), localRadius * MathF.Sqrt(MathF.Max(sx, MathF.Max(sy, sz))));
    }
}
