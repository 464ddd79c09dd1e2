using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game.Content.Runner;

/// <summary>One ring of a lofted piece: how far along its axis, its half-width and its depth in front and behind.</summary>
internal readonly record struct Ring(float At, float Half, float Front, float Back, Color Color, float ShiftU = 0f, float ShiftW = 0f)
{
    /// <summary>A ring squeezed to a point closes the piece.</summary>
    public bool IsPoint => Half == 0f && Front == 0f && Back == 0f;
}

/// <summary>
/// Collects closed, smooth pieces (tubes and ellipsoids lofted ring by ring) into one mesh whose
/// vertices each carry the bones they follow. Build the same pieces twice, thin and heavy, and
/// the two agree vertex for vertex.
/// </summary>
internal sealed class BodyLoft
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Color> Colors = new();
    public readonly List<BoneWeight> Weights = new();
    public readonly List<int> Indices = new();

    // Vertices of one piece at one place share a normal: a ring repeated for a change of colour shows no seam.
    readonly List<int> _piece = new();
    int _pieces;

    public int Segments { get; init; } = 16;

    /// <summary>
    /// A piece along <paramref name="axis"/> from <paramref name="origin"/>, its rings in the plane of
    /// <paramref name="u"/> (half-width) and <paramref name="w"/> (front when positive). A ring's
    /// colour runs from it to the next; where the colour changes the ring is laid twice, so the band
    /// edge is sharp. The first and last rings should be points, so the piece is closed.
    /// </summary>
    public void Loft(Vector3 origin, Vector3 axis, Vector3 u, Vector3 w, ReadOnlySpan<Ring> rings, Func<Vector3, BoneWeight> bones, int? segments = null)
    {
        int seg = segments ?? Segments;
        int piece = _pieces++;
        bool flip = Vector3.Dot(Vector3.Cross(u, w), axis) < 0f;
        int prevStart = -1, prevCount = 0;
        Color prevColor = default;
        for (int r = 0; r < rings.Length; r++)
        {
            var ring = rings[r];
            if (r > 0 && ring.Color != prevColor && !ring.IsPoint && !rings[r - 1].IsPoint)
            {
                // Close the band below in its own colour, then start the next band on the same ring.
                int closing = AddRing(origin, axis, u, w, ring, prevColor, seg, bones, piece);
                Stitch(prevStart, prevCount, closing, seg, flip);
                prevStart = -1;
            }
            var color = ring.IsPoint && r > 0 ? prevColor : ring.Color;
            int start = AddRing(origin, axis, u, w, ring, color, seg, bones, piece);
            int count = ring.IsPoint ? 1 : seg;
            if (prevStart >= 0) Stitch(prevStart, prevCount, start, seg, flip, count);
            prevStart = start;
            prevCount = count;
            prevColor = ring.Color;
        }
    }

    /// <summary>An ellipsoid of the given radii, lofted along <paramref name="axis"/> (its first radius).</summary>
    public void Ellipsoid(Vector3 center, Vector3 axis, Vector3 u, Vector3 w, Vector3 radii, Color color, Func<Vector3, BoneWeight> bones, int rings = 8, int? segments = null)
    {
        Span<Ring> rs = stackalloc Ring[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI * i / rings;
            float s = i == 0 || i == rings ? 0f : MathF.Sin(a);
            rs[i] = new Ring(-radii.X * MathF.Cos(a), radii.Y * s, radii.Z * s, radii.Z * s, color);
        }
        Loft(center, axis, u, w, rs, bones, segments);
    }

    int AddRing(Vector3 origin, Vector3 axis, Vector3 u, Vector3 w, in Ring ring, Color color, int seg, Func<Vector3, BoneWeight> bones, int piece)
    {
        int start = Positions.Count;
        var centre = origin + axis * ring.At + u * ring.ShiftU + w * ring.ShiftW;
        int count = ring.IsPoint ? 1 : seg;
        for (int i = 0; i < count; i++)
        {
            float a = MathF.Tau * i / seg;
            float c = MathF.Cos(a), s = MathF.Sin(a);
            var p = centre + u * (ring.Half * c) + w * ((s >= 0f ? ring.Front : ring.Back) * s);
            Positions.Add(p);
            Colors.Add(color);
            Weights.Add(bones(p));
            _piece.Add(piece);
        }
        return start;
    }

    void Stitch(int a, int aCount, int b, int seg, bool flip, int bCount = -1)
    {
        if (bCount < 0) bCount = seg;
        for (int i = 0; i < seg; i++)
        {
            int j = (i + 1) % seg;
            if (aCount == 1 && bCount == 1) return;
            if (aCount == 1) Tri(b + i, b + j, a, flip);
            else if (bCount == 1) Tri(b, a + j, a + i, flip);
            else
            {
                Tri(b + i, b + j, a + j, flip);
                Tri(b + i, a + j, a + i, flip);
            }
        }
    }

    void Tri(int x, int y, int z, bool flip)
    {
        Indices.Add(x);
        if (flip) { Indices.Add(z); Indices.Add(y); }
        else { Indices.Add(y); Indices.Add(z); }
    }

    /// <summary>Smooth normals: face normals summed over every vertex of a piece at one place.</summary>
    public Vector3[] Normals(IReadOnlyList<Vector3> positions)
    {
        var groups = new Dictionary<(int, Vector3), int>();
        var group = new int[positions.Count];
        for (int i = 0; i < group.Length; i++)
        {
            var key = (_piece[i], Positions[i]);
            if (!groups.TryGetValue(key, out int g)) groups[key] = g = groups.Count;
            group[i] = g;
        }
        var sum = new Vector3[groups.Count];
        for (int t = 0; t < Indices.Count; t += 3)
        {
            int a = Indices[t], b = Indices[t + 1], c = Indices[t + 2];
            // The engine's outward face is the other side of the right-hand rule.
            var n = Vector3.Cross(positions[c] - positions[a], positions[b] - positions[a]);
            sum[group[a]] += n;
            sum[group[b]] += n;
            sum[group[c]] += n;
        }
        var normals = new Vector3[positions.Count];
        for (int i = 0; i < normals.Length; i++)
        {
            var n = sum[group[i]];
            normals[i] = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
        }
        return normals;
    }
}
