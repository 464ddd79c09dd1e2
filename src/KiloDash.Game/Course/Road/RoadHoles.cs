using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Openings in a flat road piece's surface, for course objects laid into the road (a glass pane):
/// the piece's slab is drawn around them. Its collider stays whole, so the runner steers by the
/// whole road's width beside and over an opening; what lies in the opening is the object's own.
/// </summary>
public sealed class RoadHoles : Behaviour
{
    readonly List<(float X0, float X1, float Z0, float Z1)> holes = new();

    /// <summary>The openings, in the piece's own axes.</summary>
    public int Count => holes.Count;

    /// <summary>
    /// Opens the piece <paramref name="road"/> between world x <paramref name="x0"/>..<paramref name="x1"/>
    /// and z <paramref name="z0"/>..<paramref name="z1"/> (clipped to the piece). A sloping piece
    /// stays closed: an opening is cut only into a flat piece.
    /// </summary>
    /// <returns>Whether the piece was opened.</returns>
    public static bool Open(BoxCollider road, float x0, float x1, float z0, float z1)
    {
        var t = road.Transform;
        if (MathF.Abs(Vector3.Dot(t.Up, Vector3.UnitY) - 1f) > 1e-4f || road.GameObject.GetComponent<MeshRenderer>() is null)
        {
            Log.Warning($"'{road.GameObject.Name}' is not a flat road piece; lay '{nameof(RoadHoles)}' openings on a straight piece.");
            return false;
        }
        var holes = road.GameObject.GetComponent<RoadHoles>() ?? road.GameObject.AddComponent<RoadHoles>();
        var c = t.Position + road.Center;
        var half = road.Size * 0.5f;
        float lx0 = MathF.Max(x0 - c.X, -half.X), lx1 = MathF.Min(x1 - c.X, half.X);
        float lz0 = MathF.Max(z0 - c.Z, -half.Z), lz1 = MathF.Min(z1 - c.Z, half.Z);
        if (lx1 - lx0 < 1e-3f || lz1 - lz0 < 1e-3f) return false;
        holes.holes.Add((lx0, lx1, lz0, lz1));
        holes.Rebuild(road);
        return true;
    }

    /// <summary>
    /// Opens every flat road piece under the stretch from <paramref name="from"/> over
    /// <paramref name="length"/> along z, between world x <paramref name="x0"/>..<paramref name="x1"/>.
    /// The stretch may lie across the joint of two pieces, so it looks down every few units along it.
    /// </summary>
    /// <returns>How many pieces were opened.</returns>
    public static int OpenUnder(Vector3 from, float length, float x0, float x1)
    {
        var seen = new List<Collider>();
        int opened = 0;
        int samples = Math.Max(2, (int)MathF.Ceiling(length / 3f) + 1);
        for (int i = 0; i < samples; i++)
        {
            float z = from.Z + 0.05f + (length - 0.1f) * i / (samples - 1);
            if (!Physics.Raycast(new Vector3(from.X, from.Y + 2f, z), -Vector3.UnitY, out var hit, 4f, 1 << CourseLayout.ROAD_LAYER)) continue;
            if (hit.Collider is not BoxCollider road || seen.Contains(road)) continue;
            seen.Add(road);
            if (Open(road, x0, x1, from.Z, from.Z + length)) opened++;
        }
        return opened;
    }

    // The slab as boxes around the openings: a grid on the openings' edges, runs of solid cells merged along x.
    void Rebuild(BoxCollider road)
    {
        var half = road.Size * 0.5f;
        var xs = new SortedSet<float> { -half.X, half.X };
        var zs = new SortedSet<float> { -half.Z, half.Z };
        foreach (var h in holes) { xs.Add(h.X0); xs.Add(h.X1); zs.Add(h.Z0); zs.Add(h.Z1); }
        var xa = xs.ToArray();
        var za = zs.ToArray();
        var parts = new List<MeshPart>();
        for (int j = 0; j + 1 < za.Length; j++)
        {
            float cz = (za[j] + za[j + 1]) * 0.5f, dz = za[j + 1] - za[j];
            int i = 0;
            while (i + 1 < xa.Length)
            {
                if (InHole((xa[i] + xa[i + 1]) * 0.5f, cz)) { i++; continue; }
                int end = i + 1;
                while (end + 1 < xa.Length && !InHole((xa[end] + xa[end + 1]) * 0.5f, cz)) end++;
                float w = xa[end] - xa[i];
                parts.Add(MeshPart.At(Meshes.Box(w, road.Size.Y, dz), road.Center + new Vector3((xa[i] + xa[end]) * 0.5f, 0f, cz)));
                i = end;
            }
        }
        var renderer = road.GameObject.GetComponent<MeshRenderer>()!;
        renderer.Mesh = parts.Count == 0 ? null : Meshes.Merge($"{road.GameObject.Name}.open", parts.ToArray());
    }

    bool InHole(float x, float z)
    {
        foreach (var h in holes)
            if (x > h.X0 && x < h.X1 && z > h.Z0 && z < h.Z1) return true;
        return false;
    }
}
