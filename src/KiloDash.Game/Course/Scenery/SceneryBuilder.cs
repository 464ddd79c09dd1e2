using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Lays a level's scenery once at load: the ground beside the road (a verge and the land, the
/// sea on one side where the theme has one), props of the theme along both sides in three bands
/// by a layout seeded from the level, an arch over the road at the start and the theme's landmark
/// past the finish. Everything is plain static geometry: shared meshes and materials, no
/// colliders, no behaviours, well clear of the road and of the minigames' stages.
/// </summary>
public static class SceneryBuilder
{
    /// <summary>The land's top lies this far under the road's top.</summary>
    public const float GROUND_DROP = 0.4f;

    /// <summary>Nothing of the scenery stands closer to the road's centre line than this.</summary>
    public const float CLEAR_X = CourseLayout.MAX_X + 1.8f;

    /// <summary>Past the end spot the minigames' stages take this half-width; scenery stays outside it.</summary>
    public const float STAGE_CLEAR_X = 15f;

    /// <summary>Where the start arch stands along the road.</summary>
    public const float ARCH_Z = 10f;

    const float VergeWidth = 3f, LandEdge = 110f, SeaShore = 26f, Thickness = 6f;
    const float Before = 45f, After = 110f;

    static readonly Mesh Slab = Meshes.Box(1f, 1f, 1f);

    readonly record struct BandLayout(float MinX, float MaxX, float Spacing);

    static BandLayout Layout(PropBand band) => band switch
    {
        PropBand.Near => new(6.3f, 7.6f, 7f),
        PropBand.Mid => new(11f, 17f, 5.5f),
        _ => new(20f, 34f, 7f),
    };

    public static GameObject Build(Transform parent, LevelData level, LevelTheme theme)
    {
        var root = new GameObject("Scenery", parent);
        Ground(root.Transform, level, theme);
        float end = EndSpotZ(level);
        Props(root.Transform, level, theme, end);
        Place(root.Transform, "StartArch", theme.Arch, new Vector3(0f, level.SurfaceY(ARCH_Z) - GROUND_DROP, ARCH_Z), Quaternion.Identity, 1f);
        Moments(root.Transform, level, theme);
        float landmarkZ = end + 14f;
        Place(root.Transform, "Landmark", theme.Landmark, new Vector3(STAGE_CLEAR_X + 6f, level.SurfaceY(level.Length) - GROUND_DROP, landmarkZ),
            theme.Landmark.Kind switch { PropKind.FerrisWheel => Quaternion.Identity, PropKind.Arch => CourseMeshes.Ry(90f), _ => CourseMeshes.Ry(-20f) }, theme.LandmarkScale);
        return root;
    }

    /// <summary>The course objects that make a moment of a level: each gets an arch over the road before it.</summary>
    static readonly string[] MomentTemplates = ["mattress.run", "hole", "floor.second", "bar", "bed", "wall.heavyRow"];

    /// <summary>How far before a moment its arch stands; the least distance between two such arches.</summary>
    public const float MOMENT_ARCH_BEFORE = 10f, MOMENT_ARCH_SPACING = 24f;

    /// <summary>
    /// An arch of the theme over the road before each big obstacle (not closer than
    /// <see cref="MOMENT_ARCH_SPACING"/> to the last), flanked by a pair of the theme's props by the kerb.
    /// </summary>
    static void Moments(Transform parent, LevelData level, LevelTheme theme)
    {
        var flank = Array.Find(theme.Props, p => p.Band == PropBand.Near && p.Kind != PropKind.Arch);
        float last = ARCH_Z;
        foreach (var e in level.Entries.Where(e => MomentTemplates.Contains(e.Template)).OrderBy(e => e.Z))
        {
            float z = e.Z - MOMENT_ARCH_BEFORE;
            if (z < last + MOMENT_ARCH_SPACING) continue;
            last = z;
            float y = level.SurfaceY(z) - GROUND_DROP;
            Place(parent, "MomentArch", theme.Arch, new Vector3(0f, y, z), Quaternion.Identity, 1f);
            if (flank is null) continue;
            for (int side = -1; side <= 1; side += 2)
            {
                float x = Layout(PropBand.Near).MinX + (FallsAt(level, z + 1.5f, side) ? 4f : 0f);
                Place(parent, flank.Kind.ToString(), flank, new Vector3(side * x, y, z + 1.5f), CourseMeshes.Ry(side < 0 ? 180f : 0f), 1.1f);
            }
        }
    }

    /// <summary>Where the level's end spot stands, or the road's end when it has none.</summary>
    public static float EndSpotZ(LevelData level)
    {
        foreach (var e in level.Entries)
            if (CourseCatalogue.TryGet(e.Template, out var t) && t.Role == CourseRole.EndSpot) return e.Z;
        return level.Length;
    }

    static GameObject Place(Transform parent, string name, ThemeProp prop, Vector3 position, Quaternion rotation, float scale)
    {
        var go = new GameObject(name, parent);
        go.Transform.Position = position;
        go.Transform.Rotation = rotation;
        go.Transform.LocalScale = new Vector3(scale);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = SceneryProps.MeshOf(prop); r.Material = CourseMeshes.Painted; });
        return go;
    }

    // ---- ground ----

    static void Ground(Transform parent, LevelData level, LevelTheme theme)
    {
        var verge = CourseMeshes.Flat(theme.Verge);
        var land = CourseMeshes.Flat(theme.Ground);
        float z = 0f, y = 0f, lowest = 0f;
        bool sea = theme.Sea is not null;
        for (int side = -1; side <= 1; side += 2)
        {
            float far = sea && side < 0 ? SeaShore : LandEdge;
            Strip(parent, side, CourseLayout.MAX_X, CourseLayout.MAX_X + VergeWidth, -Before, Before, 0f, 0f, verge);
            Strip(parent, side, CourseLayout.MAX_X + VergeWidth, far, -Before, Before, 0f, 0f, land);
        }
        foreach (var piece in level.Road)
        {
            float drop = piece.Kind == RoadKind.Downhill ? piece.Drop : 0f;
            for (int side = -1; side <= 1; side += 2)
            {
                bool falls = (piece.FallZones & (side < 0 ? FallSides.Left : FallSides.Right)) != 0;
                // A fall zone keeps its water channel open beside the road.
                float inner = falls ? CourseLayout.MAX_X + 4f : CourseLayout.MAX_X;
                float far = sea && side < 0 ? SeaShore : LandEdge;
                Strip(parent, side, inner, inner + VergeWidth, z, piece.Length, y, drop, verge);
                Strip(parent, side, inner + VergeWidth, far, z, piece.Length, y, drop, land);
            }
            z += piece.Length;
            y -= drop;
            lowest = MathF.Min(lowest, y);
        }
        // Past the road's end the land runs on under the minigames' stages.
        var beyond = new GameObject("GroundBeyond", parent);
        float left = sea ? -SeaShore : -LandEdge;
        SlabAt(beyond, new Vector3((left + LandEdge) * 0.5f, y - GROUND_DROP - Thickness * 0.5f, z + After * 0.5f), Quaternion.Identity,
            new Vector3(LandEdge - left, Thickness, After), land);
        if (theme.Sea is { } water)
        {
            var seaObject = new GameObject("Sea", parent);
            float length = Before + z + After;
            SlabAt(seaObject, new Vector3(-SeaShore - 60f, lowest - GROUND_DROP - 0.6f - Thickness * 0.5f, -Before + length * 0.5f), Quaternion.Identity,
                new Vector3(120f, Thickness, length), CourseMeshes.Flat(water));
        }
    }

    // One side's strip from |x| = inner to outer over a piece from startZ, tilted down by drop like the road.
    static void Strip(Transform parent, int side, float inner, float outer, float startZ, float length, float topY, float drop, Material material)
    {
        float slope = MathF.Sqrt(length * length + drop * drop);
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.Atan2(drop, length));
        var down = Vector3.Transform(-Vector3.UnitY, tilt);
        var centre = new Vector3(side * (inner + outer) * 0.5f, topY - drop * 0.5f - GROUND_DROP, startZ + length * 0.5f) + down * (Thickness * 0.5f);
        var go = new GameObject(side < 0 ? "GroundL" : "GroundR", parent);
        // A little longer than the piece, so slopes meet without a crack.
        SlabAt(go, centre, tilt, new Vector3(outer - inner, Thickness, slope + 0.6f), material);
    }

    static void SlabAt(GameObject go, Vector3 centre, Quaternion rotation, Vector3 size, Material material)
    {
        go.Transform.Position = centre;
        go.Transform.Rotation = rotation;
        go.Transform.LocalScale = size;
        go.AddComponent<MeshRenderer>(r => { r.Mesh = Slab; r.Material = material; });
    }

    // ---- props ----

    static void Props(Transform parent, LevelData level, LevelTheme theme, float endZ)
    {
        var random = new Random(Seed(theme.Name + "/" + level.Name + "/" + level.FileName));
        float length = level.Length;
        foreach (PropBand band in Enum.GetValues<PropBand>())
        {
            var layout = Layout(band);
            var choices = theme.Props.Where(p => p.Band == band).ToArray();
            if (choices.Length == 0) continue;
            int total = choices.Sum(p => p.Weight);
            for (int side = -1; side <= 1; side += 2)
            {
                bool seaSide = theme.Sea is not null && side < 0;
                for (float z = -20f + (float)random.NextDouble() * layout.Spacing; z < length + After - 20f; z += layout.Spacing * (0.7f + 0.6f * (float)random.NextDouble()))
                {
                    var prop = Pick(choices, total, random.Next(total));
                    float x = layout.MinX + (layout.MaxX - layout.MinX) * (float)random.NextDouble();
                    float turn = (float)random.NextDouble() * 30f - 15f;
                    float scale = 0.85f + 0.3f * (float)random.NextDouble();
                    // Boats float on the sea; on the sea side the back band is water.
                    if (band == PropBand.Back && seaSide != (prop.Kind == PropKind.Boat)) continue;
                    if (seaSide && band == PropBand.Back) x += 12f;
                    if (band == PropBand.Near && MathF.Abs(z - ARCH_Z) < 3f) continue;
                    if (z >= 0f && z <= length && FallsAt(level, z, side)) x += 4f;
                    if (z > endZ - 4f && x < STAGE_CLEAR_X) x += STAGE_CLEAR_X - layout.MinX + 1f;
                    float ground = level.SurfaceY(Math.Clamp(z, 0f, length)) - GROUND_DROP;
                    float y = prop.Kind == PropKind.Boat ? MinSurface(level) - GROUND_DROP - 0.6f : ground;
                    var facing = CourseMeshes.Ry((side < 0 ? 180f : 0f) + turn);
                    Place(parent, prop.Kind.ToString(), prop, new Vector3(side * x, y, z), facing, scale);
                }
            }
        }
    }

    static ThemeProp Pick(ThemeProp[] choices, int total, int roll)
    {
        foreach (var p in choices)
        {
            if (roll < p.Weight) return p;
            roll -= p.Weight;
        }
        return choices[^1];
    }

    static bool FallsAt(LevelData level, float z, int side)
    {
        float start = 0f;
        foreach (var piece in level.Road)
        {
            // Near a piece's ends either neighbour's channel may be open.
            if (z >= start - 1.5f && z <= start + piece.Length + 1.5f && (piece.FallZones & (side < 0 ? FallSides.Left : FallSides.Right)) != 0) return true;
            start += piece.Length;
        }
        return false;
    }

    static float MinSurface(LevelData level)
    {
        float y = 0f;
        foreach (var piece in level.Road) if (piece.Kind == RoadKind.Downhill) y -= piece.Drop;
        return y;
    }

    /// <summary>A seed that is the same on every machine and run (string hashes are not).</summary>
    static int Seed(string text)
    {
        uint h = 2166136261;
        foreach (char c in text) h = (h ^ c) * 16777619;
        return (int)(h & 0x7FFFFFFF);
    }

    // ---- sky ----

    /// <summary>
    /// The sky: an unlit dome shaded from the horizon (the fog's colour) up to the zenith, drawn
    /// around <paramref name="follow"/> (the camera) and kept there, inside the far clip.
    /// </summary>
    public static GameObject Sky(LevelTheme theme, Transform follow, float radius)
    {
        var go = new GameObject("Sky");
        go.Transform.Position = follow.Position;
        var mesh = CourseMeshes.Get($"sky.{theme.Name}.{radius}", name => Dome(name, radius, theme.Horizon, theme.SkyTop));
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = SkyMaterial; });
        go.AddComponent<SkyDome>(d => d.follow = follow);
        return go;
    }

    static readonly Material SkyMaterial = new(Color.White) { Unlit = true };

    static Mesh Dome(string name, float radius, Color horizon, Color top)
    {
        var sphere = Meshes.Sphere(radius, 12, 16);
        var colors = new Color[sphere.Vertices.Length];
        var normals = new Vector3[sphere.Vertices.Length];
        for (int i = 0; i < colors.Length; i++)
        {
            float up = Math.Clamp(sphere.Vertices[i].Y / radius, 0f, 1f);
            colors[i] = Color.Lerp(horizon, top, MathF.Pow(up, 0.6f));
            normals[i] = -sphere.Normals[i];
        }
        // Seen from inside: every triangle wound the other way.
        var indices = (ushort[])sphere.Indices.Clone();
        for (int i = 0; i < indices.Length; i += 3) (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
        return new Mesh(name, (Vector3[])sphere.Vertices.Clone(), normals, (Vector2[])sphere.Uvs.Clone(), indices, colors);
    }
}

/// <summary>Keeps the sky dome centred on the camera.</summary>
[VisualOnly]
public sealed class SkyDome : Behaviour
{
    public Transform? follow;

    protected override void LateUpdate()
    {
        if (follow is not null) Transform.Position = follow.Position;
    }
}
