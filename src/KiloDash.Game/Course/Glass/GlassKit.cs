using System.Globalization;
using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.CourseMeshes;

namespace KiloDash.Game;

/// <summary>
/// Glass platforms: a pane laid into the road from z over "length". Placed on a straight piece it
/// opens the road's surface under itself (the road's collider stays whole, so steering is the same
/// as anywhere) and shows a dark shaft under the glass; a sign over its near edge says the
/// weight it takes. A runner who breaks it drops down the shaft.
/// </summary>
public static class GlassKit
{
    /// <summary>Room left between a whole-road pane and the road's edges, for the kerbs.</summary>
    public const float KERB_ROOM = 0.3f;

    /// <summary>Width of a one-lane pane.</summary>
    public const float LANE_WIDTH = 3.6f;

    /// <summary>The trigger volume is this much inside the pane on every side: she is on the glass once her middle is.</summary>
    public const float VOLUME_INSET = 0.3f;

    /// <summary>How deep the shaft under the glass is drawn.</summary>
    public const float SHAFT_DEPTH = 6f;

    /// <summary>How far past the far edge a revive after this glass puts her.</summary>
    public const float REVIVE_PAST = 1.5f;

    const float PaneThickness = 0.06f;

    static LevelField[] Fields() =>
    [
        LevelField.Number("length", 2, 30, 6, "Length of the pane along the road from z, world units; lay it on a straight piece."),
        LevelField.Integer("weightToStartBreaking", 0, 100, 50, "The glass cracks under a runner heavier than this, kg."),
        LevelField.Integer("weightToFall", 0, 100, 80, "The pane breaks under a runner heavier than this, and she falls through, kg."),
        LevelField.Number("spawnBreakingFxInterval", 0.05, 5, 0.5, "Least seconds between two cracks."),
    ];

    public static readonly CourseKit Kit = new("glass", "Glass platforms: panes in the road that crack under a heavy runner and break under a heavier one.",
    [
        new("glass", "A pane across the whole road from z; a runner over its fall weight drops through and loses the level.", Fields(),
            (parent, p) => Build(parent, p, CourseLayout.ROAD_WIDTH - 2f * KERB_ROOM)) { Width = CourseLayout.ROAD_WIDTH - 2f * KERB_ROOM },
        new("glass.lane", $"A pane {LevelField.F(LANE_WIDTH)} wide, one lane of the road, from z: go round it or over it.", Fields(),
            (parent, p) => Build(parent, p, LANE_WIDTH)) { Width = LANE_WIDTH },
    ]);

    static readonly Material Glass = new(Color.White.WithAlpha(0.5f)) { Emission = Color.FromHex("#1C3A4A") };
    static readonly Material CrackInk = new(Color.FromHex("#FFFFFF").WithAlpha(0.9f)) { Unlit = true };
    static readonly Material Shard = new(Color.FromHex("#D8F3FF").WithAlpha(0.6f)) { Emission = Color.FromHex("#2A4F63") };

    static GameObject Build(Transform parent, Placement p, float width)
    {
        float length = p.Number("length");
        int start = p.Int("weightToStartBreaking"), fall = p.Int("weightToFall");
        var go = new GameObject("GlassPlatform", parent);
        // The intact glass: the pane's own renderer, switched off when it breaks.
        go.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = CourseMeshes.Get($"glass.pane.{width}x{length}", n => PaneMesh(n, width, length));
            r.Material = Glass;
        });
        go.AddComponent<BoxCollider>(c =>
        {
            c.IsTrigger = true;
            c.Center = new Vector3(0f, 1.25f, length * 0.5f);
            c.Size = new Vector3(MathF.Max(width - 2f * VOLUME_INSET, 0.2f), 2.5f, MathF.Max(length - 2f * VOLUME_INSET, 0.2f));
        });

        var floor = new GameObject("GlassFloor", go.Transform);
        var glassCollision = floor.AddComponent<BoxCollider>(c => { c.Center = new Vector3(0f, -0.05f, length * 0.5f); c.Size = new Vector3(width, 0.1f, length); });

        var frame = new GameObject("Frame", go.Transform);
        frame.AddComponent<MeshRenderer>(r => { r.Mesh = CourseMeshes.Get($"glass.frame.{width}x{length}", n => FrameMesh(n, width, length)); r.Material = Painted; });

        var revive = new GameObject("RevivePoint", go.Transform);
        revive.Transform.LocalPosition = new Vector3(0f, 0f, length + REVIVE_PAST);
        revive.AddComponent<GlassEnd>();

        Sign(go.Transform, start, fall);

        // Authored templates, switched off; the platform copies them.
        var templates = new GameObject("Templates", go.Transform);
        var cracks = new List<GameObject>();
        for (int i = 0; i < CrackPatterns.Length; i++)
        {
            var crack = new GameObject($"Crack{i}", templates.Transform);
            crack.Transform.LocalPosition = new Vector3(0f, 0.012f, 0.15f);
            crack.Transform.LocalRotation = Ry(i * 47f);
            int k = i;
            crack.AddComponent<MeshRenderer>(r => { r.Mesh = CourseMeshes.Get($"glass.crack{k}", n => CrackMesh(n, CrackPatterns[k])); r.Material = CrackInk; });
            crack.SetActive(false);
            cracks.Add(crack);
        }
        var broken = BrokenPane(templates.Transform, width, length);
        broken.SetActive(false);

        var platform = go.AddComponent<GlassPlatfom>(g =>
        {
            g.breakingGlassEffect = cracks;
            g.brokenGlassEffect = broken;
            g.weightToStartBreaking = start;
            g.weightToFall = fall;
            g.spawnBreakingFxInterval = p.Number("spawnBreakingFxInterval");
            g.revivePoint = revive.Transform;
            g.glassCollision = glassCollision;
            g.halfWidth = width * 0.5f;
            g.length = length;
        });
        Shaft(go.Transform, width, length);
        go.AddComponent<GlassOpening>(s => { s.width = width; s.length = length; });
        return go;
    }

    // The numbers, big enough to read from behind her: the pane's limit, and where it starts to crack.
    static GameObject Sign(Transform parent, int start, int fall)
    {
        var board = new GameObject("Sign", parent);
        board.AddComponent<GlassSign>();
        Line(board.Transform, "Limit", 2.9f, string.Create(CultureInfo.InvariantCulture, $"MAX {fall} KG"), "#FF4F6D", 0.75f);
        Line(board.Transform, "CrackLine", 2.2f, string.Create(CultureInfo.InvariantCulture, $"cracks over {start}"), "#2E6E99", 0.42f);
        return board;
    }

    static void Line(Transform parent, string name, float y, string text, string colour, float size)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = new Vector3(0f, y, 0f);
        go.AddComponent<TextMesh>(t => { t.Text = text; t.Color = Color.FromHex(colour); t.OutlineColor = Color.White; t.CharacterSize = size; });
    }

    // Tinted glass with glare streaks across it, so it reads as a pane and not as a hole.
    static Mesh PaneMesh(string name, float width, float length)
    {
        var parts = new List<MeshPart> { MeshPart.At(Meshes.Box(width, PaneThickness, length), new(0f, -PaneThickness * 0.5f, length * 0.5f), color: C("#9ED8F7")) };
        var glare = Ry(35f);
        // Short enough that a slanted streak stays inside the pane.
        float len = MathF.Min(MathF.Min(width, length) * 0.4f, 2.4f);
        float reach = len * 0.5f * MathF.Cos(35f * MathF.PI / 180f) + 0.3f;
        for (float z = reach; z <= length - reach; z += 1.6f)
        {
            parts.Add(MeshPart.At(Meshes.Box(0.12f, 0.004f, len), new(0f, 0.002f, z), glare, color: Color.White));
            parts.Add(MeshPart.At(Meshes.Box(0.05f, 0.004f, len * 0.7f), new(0.25f, 0.002f, z + 0.2f), glare, color: Color.White));
        }
        return Meshes.Merge(name, parts.ToArray());
    }

    // The shaft under the opened road: dark walls fading to black and a floor she vanishes into.
    static void Shaft(Transform parent, float width, float length)
    {
        var shaft = new GameObject("Shaft", parent);
        shaft.AddComponent<MeshRenderer>(r => { r.Mesh = CourseMeshes.Get($"glass.shaft.{width}x{length}", n => ShaftMesh(n, width, length)); r.Material = Painted; });
    }

    static Mesh ShaftMesh(string name, float width, float length)
    {
        // Just inside the opening, so the walls do not fight the road's cut faces.
        const float inset = 0.02f, wall = 0.05f;
        float d = SHAFT_DEPTH, w = width - 2f * inset, l = length - 2f * inset;
        var top = C("#5D7497");
        var bottom = C("#080C18");
        Mesh Wall(float sx, float sz) => Meshes.Recolor(Meshes.Box(sx, d, sz), bottom, top);
        return Meshes.Merge(name,
            MeshPart.At(Wall(wall, l), new(-w * 0.5f + wall * 0.5f, -d * 0.5f - PaneThickness, length * 0.5f)),
            MeshPart.At(Wall(wall, l), new(w * 0.5f - wall * 0.5f, -d * 0.5f - PaneThickness, length * 0.5f)),
            MeshPart.At(Wall(w, wall), new(0f, -d * 0.5f - PaneThickness, inset + wall * 0.5f)),
            MeshPart.At(Wall(w, wall), new(0f, -d * 0.5f - PaneThickness, length - inset - wall * 0.5f)),
            MeshPart.At(Meshes.Box(w, 0.05f, l), new(0f, -d - PaneThickness, length * 0.5f), color: bottom));
    }

    // A thin steel rim round the pane, so its edges read against the road.
    static Mesh FrameMesh(string name, float width, float length)
    {
        var steel = C("#8FB3C9");
        const float r = 0.12f, h = 0.05f;
        return Meshes.Merge(name,
            MeshPart.At(Meshes.Box(width + 2f * r, h, r), new(0f, h * 0.5f - 0.02f, -r * 0.5f), color: steel),
            MeshPart.At(Meshes.Box(width + 2f * r, h, r), new(0f, h * 0.5f - 0.02f, length + r * 0.5f), color: steel),
            MeshPart.At(Meshes.Box(r, h, length), new(-width * 0.5f - r * 0.5f, h * 0.5f - 0.02f, length * 0.5f), color: steel),
            MeshPart.At(Meshes.Box(r, h, length), new(width * 0.5f + r * 0.5f, h * 0.5f - 0.02f, length * 0.5f), color: steel));
    }

    // Crack patterns: (angle in degrees, length) of each ray from the point of impact, plus a ring.
    static readonly (float Angle, float Length)[][] CrackPatterns =
    [
        [(0, 0.9f), (70, 0.6f), (140, 0.8f), (200, 0.5f), (260, 0.9f), (320, 0.7f)],
        [(20, 1.1f), (100, 0.7f), (170, 1.0f), (235, 0.6f), (300, 0.8f)],
        [(10, 0.6f), (55, 1.0f), (120, 0.5f), (180, 0.9f), (215, 0.7f), (280, 1.0f), (335, 0.55f)],
    ];

    static Mesh CrackMesh(string name, (float Angle, float Length)[] rays)
    {
        var parts = new List<MeshPart>();
        foreach (var (angle, len) in rays)
        {
            var dir = Ry(angle);
            // Each ray a thin sliver with a kink half-way, so it reads as a crack and not a star.
            parts.Add(MeshPart.At(Meshes.Box(0.03f, 0.004f, len * 0.55f), Vector3.Transform(new Vector3(0f, 0f, len * 0.275f), dir), dir));
            var kink = dir * Ry(18f);
            parts.Add(MeshPart.At(Meshes.Box(0.022f, 0.004f, len * 0.5f), Vector3.Transform(new Vector3(0f, 0f, len * 0.55f), dir) + Vector3.Transform(new Vector3(0f, 0f, len * 0.25f), kink), kink));
        }
        // The ring of the first blow.
        for (int i = 0; i < 8; i++)
        {
            var q = Ry(i * 45f + 22f);
            parts.Add(MeshPart.At(Meshes.Box(0.2f, 0.004f, 0.02f), Vector3.Transform(new Vector3(0f, 0f, 0.26f), q), q));
        }
        return Meshes.Merge(name, parts.ToArray());
    }

    // The shattered pane: shards in a loose grid with a burst of glitter; they fall when it is copied.
    static GameObject BrokenPane(Transform parent, float width, float length)
    {
        var go = new GameObject("BrokenGlass", parent);
        int nx = Math.Max(2, (int)MathF.Round(width / 1.2f)), nz = Math.Max(2, (int)MathF.Round(length / 1.2f));
        float cw = width / nx, cl = length / nz;
        var shards = new List<Transform>();
        for (int i = 0; i < nx; i++)
            for (int j = 0; j < nz; j++)
            {
                int h = (i * 73 + j * 151) % 97;
                var shard = new GameObject($"Shard{i}_{j}", go.Transform);
                shard.Transform.LocalPosition = new Vector3(-width * 0.5f + cw * (i + 0.5f), -PaneThickness * 0.5f, cl * (j + 0.5f));
                shard.Transform.LocalRotation = Ry(h * 3.7f);
                float s = 0.7f + (h % 5) * 0.06f;
                shard.AddComponent<MeshRenderer>(r => { r.Mesh = CourseMeshes.Get("glass.shard", ShardMesh); r.Material = Shard; });
                shard.Transform.LocalScale = new Vector3(cw * s, 1f, cl * s);
                shards.Add(shard.Transform);
            }
        var burst = new GameObject("Glitter", go.Transform);
        burst.Transform.LocalPosition = new Vector3(0f, 0.1f, length * 0.5f);
        burst.AddComponent<ParticleSystem>(ps =>
        {
            ps.SetSphereBurst(40, MathF.Min(width, length) * 0.4f, new FloatRange(1f, 3f), new FloatRange(0.4f, 0.9f));
            ps.Gravity = 1f;
            ps.StartColor = Color.FromHex("#FFFFFF");
            ps.EndColor = Color.FromHex("#BFE9FF").WithAlpha(0f);
            ps.StartSize = 0.09f;
            ps.EndSize = 0.02f;
        });
        go.AddComponent<GlassShards>(g => g.shards = shards);
        return go;
    }

    // One shard: an uneven slab of glass a unit across, scaled to its cell.
    static Mesh ShardMesh(string name) => Meshes.Merge(name,
        MeshPart.At(Meshes.Box(0.7f, PaneThickness, 0.9f), new(-0.1f, 0f, 0f), Ry(8f)),
        MeshPart.At(Meshes.Box(0.5f, PaneThickness, 0.5f), new(0.2f, 0f, 0.15f), Ry(-25f)));
}
