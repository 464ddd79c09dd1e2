/*
 * Builds world-space collider shapes and answers overlap, distance and ray queries on them without
 * keeping any state between calls. A shape must come from one of the factory methods, which fill
 * the fields its kind uses, zero the rest and store its bounds. The pair test sorts two shapes by
 * kind, then compares a squared distance with the squared sum of radii, or runs a separating axis
 * test for two boxes. Box work is done in the box's own frame, where the box is axis-aligned and
 * clamping gives the closest point. Ray queries dispatch by kind to a solver that returns the
 * first entry point, and the range limit is applied afterwards.
 */
using System.Numerics;

namespace KiloDash.Engine;

/// <summary>
/// The numeric order matters: Overlap swaps a pair so the lower kind comes first, and its switch
/// only covers pairs in that order.
/// </summary>
internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>A collider's shape placed in the world for one physics step or query.</summary>
internal struct WorldShape
{
    /// <summary>
    /// Decides which of the fields below hold data; those the kind does not use stay zero.
    /// </summary>
    public ShapeKind Kind;
    /// <summary>Box or sphere center; capsule segment midpoint.</summary>
    public Vector3 Center;
    /// <summary>Box axes (unit length).</summary>
    public Vector3 AxisX, AxisY, AxisZ;
    /// <summary>Box half extents.</summary>
    public Vector3 Half;
    /// <summary>Capsule segment end points.</summary>
    public Vector3 P0, P1;
    /// <summary>
    /// Zero for a box; for a capsule it is the thickness around the segment.
    /// </summary>
    public float Radius;
    /// <summary>
    /// World-aligned bounds, computed once by the factory. Changing another field afterwards leaves
    /// them stale.
    /// </summary>
    public Vector3 Min, Max;

    /// <summary>
    /// The rotation must be a unit quaternion, because ToLocal and the box tests rely on axes of
    /// length one.
    /// </summary>
    public static void Box(Vector3 center, Quaternion rotation, Vector3 half, out WorldShape s)
    {
        s = default;
        s.Kind = ShapeKind.Box;
        s.Center = center;
        s.AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        s.AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        s.AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        s.Half = half;
        // Each world extent sums what the three box axes contribute to it. With half extents of 1
        // and a 45 degree turn about Y, the X extent is 0.707 + 0.707 = 1.414.
        var ext = Vector3.Abs(s.AxisX) * half.X + Vector3.Abs(s.AxisY) * half.Y + Vector3.Abs(s.AxisZ) * half.Z;
        s.Min = center - ext;
        s.Max = center + ext;
    }

    public static void Sphere(Vector3 center, float radius, out WorldShape s)
    {
        s = default;
        s.Kind = ShapeKind.Sphere;
        s.Center = center;
        s.Radius = radius;
        var r = new Vector3(radius);
        s.Min = center - r;
        s.Max = center + r;
    }

    /// <summary>
    /// Equal end points are accepted: the distance and ray code then treats the capsule as a
    /// sphere.
    /// </summary>
    public static void Capsule(Vector3 p0, Vector3 p1, float radius, out WorldShape s)
    {
        s = default;
        s.Kind = ShapeKind.Capsule;
        s.P0 = p0;
        s.P1 = p1;
        s.Center = (p0 + p1) * 0.5f;
        s.Radius = radius;
        var r = new Vector3(radius);
        s.Min = Vector3.Min(p0, p1) - r;
        s.Max = Vector3.Max(p0, p1) + r;
    }

    /// <summary>
    /// Only meaningful for a box, since the axes are zero for other kinds. The dot products apply
    /// the inverse rotation, which works because the axes are perpendicular and of unit length.
    /// </summary>
    public readonly Vector3 ToLocal(Vector3 p)
    {
        var d = p - Center;
        return new Vector3(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    }

    /// <summary>
    /// Leaves out Center, because a direction has no position.
    /// </summary>
    public readonly Vector3 DirToLocal(Vector3 d) => new(Vector3.Dot(d, AxisX), Vector3.Dot(d, AxisY), Vector3.Dot(d, AxisZ));
    public readonly Vector3 ToWorld(Vector3 local) => Center + AxisX * local.X + AxisY * local.Y + AxisZ * local.Z;
}

/// <summary>Exact overlap and ray tests between boxes (oriented), spheres and capsules.</summary>
internal static class ShapeMath
{
    // Shapes this close count as touching, so resting contact is stable against rounding.
    const float Slop = 1e-5f;

    /// <summary>
    /// Bounds that merely touch count as overlapping, but unlike the exact tests no Slop is added.
    /// </summary>
    public static bool AabbOverlap(in WorldShape a, in WorldShape b)
        => a.Min.X <= b.Max.X && a.Max.X >= b.Min.X && a.Min.Y <= b.Max.Y && a.Max.Y >= b.Min.Y && a.Min.Z <= b.Max.Z && a.Max.Z >= b.Min.Z;

    public static bool Overlap(in WorldShape a, in WorldShape b)
    {
        // Order the pair so only one case per kind combination is written.
        if (a.Kind > b.Kind) return Overlap(in b, in a);
        // After the swap a.Kind is at most b.Kind, so the sphere case sees only a sphere or
        // capsule as b, and the default case is capsule against capsule.
        switch (a.Kind)
        {
            case ShapeKind.Box:
                switch (b.Kind)
                {
                    case ShapeKind.Box: return BoxBox(in a, in b);
                    case ShapeKind.Sphere: return BoxPointDistSq(in a, b.Center) <= Sq(b.Radius + Slop);
                    default: return BoxSegmentDistSq(in a, b.P0, b.P1) <= Sq(b.Radius + Slop);
                }
            case ShapeKind.Sphere:
                if (b.Kind == ShapeKind.Sphere) return Vector3.DistanceSquared(a.Center, b.Center) <= Sq(a.Radius + b.Radius + Slop);
                return SegmentPointDistSq(b.P0, b.P1, a.Center) <= Sq(a.Radius + b.Radius + Slop);
            default:
                return SegmentSegmentDistSq(a.P0, a.P1, b.P0, b.P1) <= Sq(a.Radius + b.Radius + Slop);
        }
    }

    /// <summary>Overlap of a world sphere with a shape.</summary>
    public static bool SphereOverlap(Vector3 center, float radius, in WorldShape s)
    {
        return s.Kind switch
        {
            ShapeKind.Box => BoxPointDistSq(in s, center) <= Sq(radius + Slop),
            ShapeKind.Sphere => Vector3.DistanceSquared(center, s.Center) <= Sq(radius + s.Radius + Slop),
            _ => SegmentPointDistSq(s.P0, s.P1, center) <= Sq(radius + s.Radius + Slop),
        };
    }

    static float Sq(float v) => v * v;

    /// <summary>
    /// Returns 0 for a point inside the box, as clamping leaves it unchanged. With half extents of
    /// 1, local point (3, 0, 0) clamps to (1, 0, 0) and gives 4.
    /// </summary>
    public static float BoxPointDistSq(in WorldShape box, Vector3 p)
    {
        var l = box.ToLocal(p);
        var h = box.Half;
        var c = Vector3.Clamp(l, -h, h);
        return Vector3.DistanceSquared(l, c);
    }

    public static float SegmentPointDistSq(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        // Projects p on the segment and clamps to its ends. A segment of almost no length uses a,
        // which avoids dividing by zero.
        float t = len2 > 1e-12f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector3.DistanceSquared(p, a + ab * t);
    }

    /// <summary>Squared distance between two segments (closest points of both, clamped).</summary>
    public static float SegmentSegmentDistSq(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2)
    {
        var d1 = q1 - p1;
        var d2 = q2 - p2;
        var r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Vector3.Dot(d2, r);
        float s, t;
        const float eps = 1e-12f;
        // Both segments are points, so neither a nor e may be used as a divisor.
        if (a <= eps && e <= eps) return r.LengthSquared();
        if (a <= eps)
        {
            s = 0f;
            t = Math.Clamp(f / e, 0f, 1f);
        }
        else
        {
            float c = Vector3.Dot(d1, r);
            if (e <= eps)
            {
                t = 0f;
                s = Math.Clamp(-c / a, 0f, 1f);
            }
            else
            {
                float b = Vector3.Dot(d1, d2);
                float denom = a * e - b * b;
                // denom nears zero for parallel segments, where many pairs are equally close; s
                // starts at 0 and the steps below correct it if needed.
                s = denom > eps ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                // When t leaves the second segment it is pinned to that end and s is solved again
                // for that end point. Segments (0,0,0)-(4,0,0) and (1,1,0)-(1,3,0) give t = -0.5,
                // so t becomes 0, s is 0.25 and the squared distance is 1.
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        return Vector3.DistanceSquared(p1 + d1 * s, p2 + d2 * t);
    }

    /// <summary>
    /// Squared distance from a segment to an oriented box. Along the segment the distance to the
    /// box is a quadratic between the points where the segment crosses a face plane, so the
    /// minimum of each piece is found exactly.
    /// </summary>
    public static float BoxSegmentDistSq(in WorldShape box, Vector3 p0, Vector3 p1)
    {
        var a = box.ToLocal(p0);
        var d = box.ToLocal(p1) - a;
        var h = box.Half;
        // Room for the two ends plus at most two face plane crossings on each of three axes.
        Span<float> ts = stackalloc float[8];
        int n = 0;
        ts[n++] = 0f;
        for (int i = 0; i < 3; i++)
        {
            float di = d[i];
            // A segment parallel to this pair of planes never crosses them, and the division would
            // blow up.
            if (MathF.Abs(di) < 1e-12f) continue;
            float t1 = (-h[i] - a[i]) / di, t2 = (h[i] - a[i]) / di;
            if (t1 > 0f && t1 < 1f) ts[n++] = t1;
            if (t2 > 0f && t2 < 1f) ts[n++] = t2;
        }
        ts[n++] = 1f;
        // Insertion sort, so that neighbouring entries bound pieces with no crossing inside.
        for (int i = 1; i < n; i++)
        {
            float v = ts[i];
            int j = i - 1;
            while (j >= 0 && ts[j] > v) { ts[j + 1] = ts[j]; j--; }
            ts[j + 1] = v;
        }
        float best = float.MaxValue;
        for (int k = 0; k + 1 < n; k++)
        {
            float t0 = ts[k], t1 = ts[k + 1];
            // No plane is crossed within a piece, so its midpoint tells for the whole piece which
            // faces it lies beyond.
            var pm = a + d * ((t0 + t1) * 0.5f);
            float num = 0f, den = 0f;
            for (int i = 0; i < 3; i++)
            {
                float c;
                if (pm[i] > h[i]) c = h[i];
                else if (pm[i] < -h[i]) c = -h[i];
                else continue;
                // Only axes outside the box add distance; setting the derivative of the summed
                // squares to zero gives t = -num / den.
                num += d[i] * (a[i] - c);
                den += d[i] * d[i];
            }
            // den is zero when the piece is inside the box or keeps a constant distance, so any t
            // in it serves. For half extents of 1 and a segment from (-3,2,0) to (3,2,0), the
            // middle piece runs from 1/3 to 2/3 and gives 1.
            float t = den > 1e-12f ? Math.Clamp(-num / den, t0, t1) : t0;
            var p = a + d * t;
            float dist = Vector3.DistanceSquared(p, Vector3.Clamp(p, -h, h));
            if (dist < best) best = dist;
            if (best == 0f) break;
        }
        return best;
    }

    /// <summary>Separating axis test of two oriented boxes (15 axes).</summary>
    public static bool BoxBox(in WorldShape a, in WorldShape b)
    {
        // Entry i * 3 + j is the dot product of a's axis i and b's axis j; ar holds the absolute
        // values used for projected radii.
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        // Rotation of b in a's frame, with a small bias so parallel edges do not produce a null axis.
        r[0] = Vector3.Dot(a.AxisX, b.AxisX); r[1] = Vector3.Dot(a.AxisX, b.AxisY); r[2] = Vector3.Dot(a.AxisX, b.AxisZ);
        r[3] = Vector3.Dot(a.AxisY, b.AxisX); r[4] = Vector3.Dot(a.AxisY, b.AxisY); r[5] = Vector3.Dot(a.AxisY, b.AxisZ);
        r[6] = Vector3.Dot(a.AxisZ, b.AxisX); r[7] = Vector3.Dot(a.AxisZ, b.AxisY); r[8] = Vector3.Dot(a.AxisZ, b.AxisZ);
        for (int i = 0; i < 9; i++) ar[i] = MathF.Abs(r[i]) + 1e-6f;
        var tw = b.Center - a.Center;
        Span<float> t = stackalloc float[3];
        t[0] = Vector3.Dot(tw, a.AxisX); t[1] = Vector3.Dot(tw, a.AxisY); t[2] = Vector3.Dot(tw, a.AxisZ);
        // Slop goes on one box only, so the margin is not counted twice along a face axis.
        float ha0 = a.Half.X + Slop, ha1 = a.Half.Y + Slop, ha2 = a.Half.Z + Slop;
        float hb0 = b.Half.X, hb1 = b.Half.Y, hb2 = b.Half.Z;
        Span<float> ha = stackalloc float[3];
        Span<float> hb = stackalloc float[3];
        ha[0] = ha0; ha[1] = ha1; ha[2] = ha2;
        hb[0] = hb0; hb[1] = hb1; hb[2] = hb2;
        // Face axes of a: the boxes are apart if the centre offset exceeds both projected radii.
        // For aligned boxes with half extents of 1, an offset of 2.5 exceeds about 2 and separates
        // them.
        for (int i = 0; i < 3; i++)
        {
            float rb = hb0 * ar[i * 3] + hb1 * ar[i * 3 + 1] + hb2 * ar[i * 3 + 2];
            if (MathF.Abs(t[i]) > ha[i] + rb) return false;
        }
        // Face axes of b: column j of the matrix turns the offset and a's extents onto b's axis j.
        for (int j = 0; j < 3; j++)
        {
            float raj = ha0 * ar[j] + ha1 * ar[3 + j] + ha2 * ar[6 + j];
            float tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > raj + hb[j]) return false;
        }
        // Cross products of edge directions: a_i x b_j.
        for (int i = 0; i < 3; i++)
        {
            // The cross product is perpendicular to both edges, so only the other two extents of
            // each box contribute. It is not normalized, which is fine because both sides of the
            // comparison scale alike.
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ha[i1] * ar[i2 * 3 + j] + ha[i2] * ar[i1 * 3 + j];
                float rb = hb[j1] * ar[i * 3 + j2] + hb[j2] * ar[i * 3 + j1];
                float tv = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (MathF.Abs(tv) > ra + rb) return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Ray against a shape; <paramref name="dir"/> is unit length. A ray starting inside a
    /// shape does not hit it.
    /// </summary>
    public static bool Ray(in WorldShape s, Vector3 origin, Vector3 dir, float maxDistance, out float distance, out Vector3 normal)
    {
        bool hit = s.Kind switch
        {
            ShapeKind.Box => RayBox(in s, origin, dir, out distance, out normal),
            ShapeKind.Sphere => RaySphere(s.Center, s.Radius, origin, dir, out distance, out normal),
            _ => RayCapsule(in s, origin, dir, out distance, out normal),
        };
        // The out values are filled in even when this returns false, so use them only after a hit.
        return hit && distance <= maxDistance;
    }

    static bool RaySphere(Vector3 center, float radius, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var oc = origin - center;
        float c = oc.LengthSquared() - radius * radius;
        // c is zero or less when the origin is in or on the sphere, which counts as no hit.
        if (c <= 0f) return false;
        float b = Vector3.Dot(oc, dir);
        // The origin is outside and the ray is heading away from the centre.
        if (b > 0f) return false;
        float disc = b * b - c;
        if (disc < 0f) return false;
        // The smaller root is the entry point. A sphere of radius 1 centred 5 ahead gives b = -5,
        // c = 24 and disc = 1, so the distance is 4.
        distance = -b - MathF.Sqrt(disc);
        if (distance < 0f) distance = 0f;
        // With zero radius the hit point is the centre itself and has no outward direction, so the
        // normal faces back along the ray.
        normal = radius > 0f ? Vector3.Normalize(origin + dir * distance - center) : -dir;
        return true;
    }

    static bool RayBox(in WorldShape box, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var o = box.ToLocal(origin);
        var d = box.DirToLocal(dir);
        var h = box.Half;
        // The ray is inside the box between the latest entry and the earliest exit over the three
        // axes; the loop narrows that interval and fails once it is empty.
        float tmin = float.NegativeInfinity, tmax = float.PositiveInfinity;
        int axis = -1;
        float sign = 0f;
        for (int i = 0; i < 3; i++)
        {
            if (MathF.Abs(d[i]) < 1e-12f)
            {
                // A ray parallel to these faces can only hit if it already runs between them.
                if (o[i] < -h[i] || o[i] > h[i]) return false;
                continue;
            }
            float inv = 1f / d[i];
            float t1 = (-h[i] - o[i]) * inv, t2 = (h[i] - o[i]) * inv;
            float s = -1f;
            // A ray going down the axis enters through the positive face, so the crossings swap
            // and the normal's sign flips.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > tmin) { tmin = t1; axis = i; sign = s; }
            if (t2 < tmax) tmax = t2;
            if (tmin > tmax) return false;
        }
        // A negative entry means the origin is inside the box or the box is behind it.
        if (axis < 0 || tmin < 0f) return false;
        distance = tmin;
        normal = (axis == 0 ? box.AxisX : axis == 1 ? box.AxisY : box.AxisZ) * sign;
        return true;
    }

    static bool RayCapsule(in WorldShape s, Vector3 origin, Vector3 dir, out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        float r = s.Radius;
        // Needed before the end spheres are tried: a ray starting mid-capsule, outside both
        // spheres, would otherwise hit one from within.
        if (SegmentPointDistSq(s.P0, s.P1, origin) <= r * r) return false;
        float best = float.PositiveInfinity;
        var ba = s.P1 - s.P0;
        var oa = origin - s.P0;
        float baba = ba.LengthSquared();
        if (baba > 1e-12f)
        {
            float bard = Vector3.Dot(ba, dir), baoa = Vector3.Dot(ba, oa), rdoa = Vector3.Dot(dir, oa), oaoa = oa.LengthSquared();
            // Quadratic for the infinite cylinder around the segment, scaled by baba to avoid
            // normalizing ba. a nears zero when the ray runs along the axis, and then only the end
            // spheres can be hit.
            float a = baba - bard * bard;
            float b = baba * rdoa - baoa * bard;
            float c = baba * oaoa - baoa * baoa - r * r * baba;
            float h = b * b - a * c;
            if (a > 1e-9f && h >= 0f)
            {
                float t = (-b - MathF.Sqrt(h)) / a;
                // Position along the axis times the squared length: between 0 and baba the hit is
                // on the straight side, otherwise it is left to the end spheres.
                float y = baoa + t * bard;
                if (t >= 0f && y > 0f && y < baba)
                {
                    best = t;
                    normal = (oa + dir * t - ba * (y / baba)) / r;
                }
            }
        }
        // Whole spheres can be tested because their inner halves lie within the capsule, so
        // keeping the nearest hit still yields its outer surface.
        if (RaySphere(s.P0, r, origin, dir, out float t0, out var n0) && t0 < best) { best = t0; normal = n0; }
        if (RaySphere(s.P1, r, origin, dir, out float t1, out var n1) && t1 < best) { best = t1; normal = n1; }
        if (float.IsPositiveInfinity(best)) return false;
        distance = best;
        if (normal.LengthSquared() > 0f) normal = Vector3.Normalize(normal);
        return true;
    }
}
