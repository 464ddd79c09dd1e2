using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The road kit: the pieces a level's "road" lists, laid end to end from z = 0. A pastel slab with
/// kerbs, a downhill slab with its road trigger, and fall zones beside either.
/// </summary>
public static class RoadPieces
{
    public const float THICKNESS = 1f;

    /// <summary>Longest and shortest road piece, world units.</summary>
    public const float MIN_PIECE = 4f, MAX_PIECE = 200f;

    public const string Meaning = "One piece of road; the pieces are laid end to end from z = 0.";

    /// <summary>The fields of one piece of a level's "road".</summary>
    public static readonly LevelField[] Fields =
    [
        LevelField.Choice("kind", "straight", ["straight", "downhill", "gap"], "A flat piece, one that slopes down by \"drop\", or a gap with no road (a mattress run or a hole must carry her over it)."),
        LevelField.RequiredNumber("length", MIN_PIECE, MAX_PIECE, "Length along the road, world units; every piece gives one."),
        LevelField.Number("drop", 0.5, 10, 3, "Downhill only: how far the road goes down over the piece."),
        LevelField.Choice("fallZones", "none", ["none", "left", "right", "both"], "Sides where the road has no kerb and the runner can fall off."),
    ];

    /// <summary>The piece the checked <paramref name="values"/> of <see cref="Fields"/> describe.</summary>
    public static RoadPiece FromValues(IReadOnlyDictionary<string, object> values)
    {
        var kind = (string)values["kind"] switch { "downhill" => RoadKind.Downhill, "gap" => RoadKind.Gap, _ => RoadKind.Straight };
        var sides = (string)values["fallZones"] switch { "left" => FallSides.Left, "right" => FallSides.Right, "both" => FallSides.Both, _ => FallSides.None };
        return new RoadPiece(kind, (float)(double)values["length"], kind == RoadKind.Downhill ? (float)(double)values["drop"] : 0f, sides);
    }

    /// <summary>The road's colours when no theme gives others.</summary>
    public static RoadLook DefaultLook => ThemeCatalogue.Themes[0].Road;

    /// <summary>Lays piece <paramref name="index"/> from <paramref name="startZ"/> with its top at <paramref name="topY"/>, in <paramref name="look"/>'s colours.</summary>
    public static GameObject Build(Transform parent, int index, RoadPiece piece, float startZ, float topY, RoadLook? look = null)
    {
        if (piece.Kind == RoadKind.Gap) return Gap(parent, index, startZ, topY, piece.Length);
        look ??= DefaultLook;
        float width = CourseLayout.ROAD_WIDTH;
        var go = new GameObject($"Road{index}_{piece.Kind}", parent) { Layer = CourseLayout.ROAD_LAYER };
        float drop = piece.Kind == RoadKind.Downhill ? piece.Drop : 0f;
        float slope = MathF.Sqrt(piece.Length * piece.Length + drop * drop);
        float angle = MathF.Atan2(drop, piece.Length);
        // Centre of the slab: halfway along, half a thickness under the top surface.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, angle);
        var down = Vector3.Transform(-Vector3.UnitY, tilt);
        go.Transform.Position = new Vector3(0f, topY - drop * 0.5f, startZ + piece.Length * 0.5f) + down * (THICKNESS * 0.5f);
        go.Transform.Rotation = tilt;
        var size = new Vector3(width, THICKNESS, slope);
        go.AddComponent<BoxCollider>(c => c.Size = size);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(size); r.Material = look.TopMaterial(index); });

        for (int side = -1; side <= 1; side += 2)
        {
            var which = side < 0 ? FallSides.Left : FallSides.Right;
            if ((piece.FallZones & which) != 0) FallZone(parent, side, startZ, topY, piece.Length, drop, look.WaterMaterial);
            else
            {
                var kerb = new GameObject(side < 0 ? "KerbL" : "KerbR", go.Transform);
                kerb.Transform.LocalPosition = new Vector3(side * (width * 0.5f - 0.15f), THICKNESS * 0.5f + 0.15f, 0f);
                kerb.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(0.3f, 0.3f, slope); r.Material = look.KerbMaterial; });
            }
        }

        if (piece.Kind == RoadKind.Downhill) SlopeTrigger(parent, index, startZ, topY, piece.Length, drop);
        return go;
    }

    /// <summary>How deep the pit of a gap is drawn.</summary>
    public const float PIT_DEPTH = 12f;

    static readonly Material PitFloor = CourseMeshes.Flat(Color.FromHex("#2A2140"));

    // A gap: no collider on the road layer, so nothing holds her up; only the pit's walls and its floor far below are drawn.
    static GameObject Gap(Transform parent, int index, float startZ, float topY, float length)
    {
        var go = new GameObject($"Road{index}_Gap", parent);
        go.Transform.Position = new Vector3(0f, topY, startZ + length * 0.5f);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = CourseMeshes.Get($"road.pit.{LevelField.F(length)}", n => PitMesh(n, length)); r.Material = CourseMeshes.Painted; });
        var floor = new GameObject("PitFloor", go.Transform);
        floor.Transform.LocalPosition = new Vector3(0f, -PIT_DEPTH, 0f);
        floor.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Plane(CourseLayout.ROAD_WIDTH, length); r.Material = PitFloor; });
        return go;
    }

    // Four walls fading from the road's lilac at the rim to the dark at the bottom.
    static Mesh PitMesh(string name, float length)
    {
        const float wall = 0.3f;
        float w = CourseLayout.ROAD_WIDTH, y = -PIT_DEPTH * 0.5f;
        Mesh Wall(float sx, float sz) => Meshes.Recolor(Meshes.Box(sx, PIT_DEPTH, sz), Color.FromHex("#1E1830"), Color.FromHex("#8C74AD"));
        return Meshes.Merge(name,
            MeshPart.At(Wall(wall, length), new(-w * 0.5f - wall * 0.5f, y, 0f)),
            MeshPart.At(Wall(wall, length), new(w * 0.5f + wall * 0.5f, y, 0f)),
            MeshPart.At(Wall(w, wall), new(0f, y, length * 0.5f - wall * 0.5f)),
            MeshPart.At(Wall(w, wall), new(0f, y, -length * 0.5f + wall * 0.5f)));
    }

    /// <summary>Length of the pad laid behind the first piece.</summary>
    public const float START_PAD_LENGTH = 30f;

    /// <summary>
    /// A plain slab with kerbs from <paramref name="length"/> behind z = 0 up to the first piece, so
    /// the camera, which starts behind the runner, never looks past the road's end.
    /// </summary>
    public static GameObject StartPad(Transform parent, float length = START_PAD_LENGTH, RoadLook? look = null)
    {
        look ??= DefaultLook;
        if (length <= 0f) throw new ArgumentOutOfRangeException(nameof(length), length, "The start pad needs a positive length; leave it out instead.");
        float width = CourseLayout.ROAD_WIDTH;
        var go = new GameObject("RoadStartPad", parent) { Layer = CourseLayout.ROAD_LAYER };
        go.Transform.Position = new Vector3(0f, -THICKNESS * 0.5f, -length * 0.5f);
        var size = new Vector3(width, THICKNESS, length);
        go.AddComponent<BoxCollider>(c => c.Size = size);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(size); r.Material = look.TopMaterial(0); }); // the first piece's colour: one road, no seam
        for (int side = -1; side <= 1; side += 2)
        {
            var kerb = new GameObject(side < 0 ? "KerbL" : "KerbR", go.Transform);
            kerb.Transform.LocalPosition = new Vector3(side * (width * 0.5f - 0.15f), THICKNESS * 0.5f + 0.15f, 0f);
            kerb.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(0.3f, 0.3f, length); r.Material = look.KerbMaterial; });
        }
        return go;
    }

    // Beside the road: a trigger that drops the runner out of the camera, over a strip of water.
    static void FallZone(Transform parent, int side, float startZ, float topY, float length, float drop, Material waterLook)
    {
        float x = side * (CourseLayout.ROAD_WIDTH * 0.5f + 2f);
        var zone = new GameObject(side < 0 ? "FallZoneL" : "FallZoneR", parent);
        zone.Transform.Position = new Vector3(x, topY - drop * 0.5f - 2f, startZ + length * 0.5f);
        zone.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Size = new Vector3(4f, 5f + drop, length); });
        zone.AddComponent<EnvDeadZone>();
        var water = new GameObject("Water", zone.Transform);
        water.Transform.LocalPosition = new Vector3(0f, -2f, 0f);
        water.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Plane(4f, length); r.Material = waterLook; });
    }

    // At the top of the slope: hands the slope's way points to the runner and turns the camera down.
    static void SlopeTrigger(Transform parent, int index, float startZ, float topY, float length, float drop)
    {
        var go = new GameObject($"RoadDown{index}", parent);
        go.Transform.Position = new Vector3(0f, topY, startZ + 0.5f);
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0f, 1.5f, 0f); c.Size = new Vector3(CourseLayout.ROAD_WIDTH, 3f, 1f); });
        var path = new List<Transform>();
        for (int i = 0; i <= 4; i++)
        {
            float t = i / 4f;
            var point = new GameObject($"Point{i}", go.Transform);
            point.Transform.Position = new Vector3(0f, topY - drop * t, startZ + length * t);
            path.Add(point.Transform);
        }
        go.AddComponent<RoadUpDownCollider>(r => { r.dir = RoadDir.Down; r.path = path; });
    }
}
