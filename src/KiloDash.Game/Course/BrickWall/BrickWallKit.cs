using System.Globalization;
using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.CourseMeshes;

namespace KiloDash.Game;

/// <summary>
/// The brick wall: one lane wide, a sign on top with the weight that breaks it at one hit.
/// Its bricks are one skinned mesh whose blend shapes push the cracks of a first and a second
/// hit out of the bricks and throw the bricks apart onto the road.
/// </summary>
public static class BrickWallKit
{
    public const float WIDTH = 2.6f, HEIGHT = 2.4f, DEPTH = 0.4f;

    public static readonly CourseKit Kit = new("brickWall", "Brick walls: a heavy enough runner breaks one at the first hit, a lighter one bounces off first; every hit costs weight.",
    [
        new("wall.brick", "A brick wall one lane wide; the sign on it shows the weight that breaks it at one hit.",
        [
            LevelField.Integer("weightTo1Hit", 0, 100, 60, "Least runner weight that breaks the wall at the first hit; a lighter runner bounces off once (losing a fall back's weight) and breaks it the next time."),
        ], Build) { Width = WIDTH },
    ]);

    static GameObject Build(Transform parent, Placement p)
    {
        int oneHit = p.Int("weightTo1Hit");
        var go = new GameObject("BrickWall", parent);
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0f, HEIGHT / 2f, 0f); c.Size = new Vector3(WIDTH, HEIGHT, DEPTH + 0.1f); });

        var bricks = new GameObject("Bricks", go.Transform);
        var (mesh, shapes) = Shared.Value;
        var skin = bricks.AddComponent<SkinnedMeshRenderer>(s => { s.SharedMesh = mesh; s.Material = Painted; });
        skin.SetBlendShapes(shapes);
        BlobShadow.Add(go.Transform, WIDTH + 0.5f, DEPTH + 0.9f);

        var sign = new GameObject("Sign", go.Transform);
        sign.Transform.LocalPosition = new Vector3(0f, HEIGHT + 0.42f, -0.02f);
        Paint(sign, "brickwall.sign", SignBoard);
        var label = new GameObject("OneHit", sign.Transform);
        label.Transform.LocalPosition = new Vector3(0f, 0f, -0.09f);
        label.AddComponent<TextMesh>(t =>
        {
            t.Text = oneHit.ToString(CultureInfo.InvariantCulture) + "+";
            t.CharacterSize = 0.62f;
            t.Billboard = false;
            t.Color = C("#B8322A");
        });

        var dustGo = new GameObject("Dust", go.Transform);
        dustGo.Transform.LocalPosition = new Vector3(0f, 1.1f, -DEPTH / 2f - 0.1f);
        var dust = dustGo.AddComponent<ParticleSystem>(d =>
        {
            d.PlayOnAwake = false;
            d.Loop = false;
            d.EmissionRate = 0f;
            d.Shape = ParticleShape.Sphere;
            d.ShapeRadius = 0.6f;
            d.StartSpeed = new FloatRange(0.6f, 2.2f);
            d.StartLifetime = new FloatRange(0.6f, 1.2f);
            d.Gravity = -0.05f;
            d.StartColor = C("#D9C3A5").WithAlpha(0.85f);
            d.EndColor = C("#EFE4D3").WithAlpha(0f);
            d.StartSize = 0.35f;
            d.EndSize = 0.9f;
            d.MaxParticles = 96;
        });

        go.AddComponent<BrickWall>(w => { w.weightTo1Hit = oneHit; w.skin = skin; w.dust = dust; w.sign = sign; w.HalfWidth = WIDTH / 2f; });
        return go;
    }

    // A white plank with a red rim on two short posts standing on the wall.
    static Mesh SignBoard(string name) => Meshes.Merge(name,
        MeshPart.At(Meshes.RoundedBox(new(1.3f, 0.74f, 0.1f), 0.045f), Vector3.Zero, color: C("#B8322A")),
        MeshPart.At(Meshes.Box(1.16f, 0.6f, 0.12f), Vector3.Zero, color: C("#FFF8EC")),
        MeshPart.At(Meshes.Box(0.08f, 0.3f, 0.08f), new(-0.45f, -0.42f, 0.02f), color: C("#6E4A32")),
        MeshPart.At(Meshes.Box(0.08f, 0.3f, 0.08f), new(0.45f, -0.42f, 0.02f), color: C("#6E4A32")));

    static readonly Lazy<(Mesh Mesh, BlendShape[] Shapes)> Shared = new(MakeBricks);

    enum PieceKind { Brick, FirstCrack, SecondCrack }

    /// <summary>One box of the wall: the brick it belongs to and what it is.</summary>
    readonly record struct Piece(MeshPart Part, int Brick, PieceKind Kind);

    /// <summary>Where a brick ends up when the wall bursts, and how it has turned.</summary>
    readonly record struct Fall(Vector3 Centre, Vector3 Landing, Quaternion Turn, Vector3 PushIn);

    const float BrickLength = 0.52f, BrickHeight = 0.24f, Mortar = 0.035f;

    // How far a crack comes out of the brick it hides in: from inside to just proud of the face.
    static readonly Vector3 Poke = new(0f, 0f, -0.125f);

    static (Mesh, BlendShape[]) MakeBricks()
    {
        // Its own seed: every wall looks the same and the game's random stream is untouched.
        var random = new Random(20240611);
        var pieces = new List<Piece>();
        var falls = new List<Fall>();
        var centres = new List<Vector3>();
        var sizes = new List<Vector2>();
        int rows = (int)MathF.Round(HEIGHT / BrickHeight);
        var impact = new Vector2(0.1f, 1.15f);
        for (int r = 0; r < rows; r++)
        {
            float y = (r + 0.5f) * BrickHeight;
            float x0 = -WIDTH / 2f - (r % 2 == 1 ? BrickLength / 2f : 0f);
            for (float x = x0; x < WIDTH / 2f - 0.01f; x += BrickLength)
            {
                float a = MathF.Max(x, -WIDTH / 2f), b = MathF.Min(x + BrickLength, WIDTH / 2f);
                if (b - a < 0.05f) continue;
                var centre = new Vector3((a + b) / 2f, y, 0f);
                int index = centres.Count;
                centres.Add(centre);
                sizes.Add(new Vector2(b - a, BrickHeight));
                float shade = (float)random.NextDouble();
                var face = Color.Lerp(C("#B5543A"), C("#D9784F"), shade);
                if (random.NextDouble() < 0.12) face = C("#9C4330");
                // Mortar behind the joints, then the brick a little smaller so the joints show.
                pieces.Add(new(MeshPart.At(Meshes.Box(b - a, BrickHeight, DEPTH * 0.8f), centre, color: C("#A8998A")), index, PieceKind.Brick));
                pieces.Add(new(MeshPart.At(Meshes.Box(b - a - Mortar, BrickHeight - Mortar, DEPTH), centre, color: face), index, PieceKind.Brick));

                // Thrown forward and out from where she hits, coming to rest flat on the road.
                var from = new Vector2(centre.X, centre.Y) - impact;
                float spread = 1.2f + 0.6f * (float)random.NextDouble();
                var landing = new Vector3(
                    centre.X * spread + from.X * 0.4f + ((float)random.NextDouble() - 0.5f) * 0.8f,
                    BrickHeight / 2f + 0.005f * (index % 3),
                    1.2f + 2.6f * (float)random.NextDouble() + (HEIGHT - centre.Y) * 0.3f);
                var turn = Quaternion.CreateFromYawPitchRoll(
                    ((float)random.NextDouble() - 0.5f) * 2.4f, ((float)random.NextDouble() - 0.5f) * 0.2f, ((float)random.NextDouble() - 0.5f) * 0.2f);
                // The second hit sinks the bricks round the impact a little into the wall.
                float near = MathF.Max(0f, 1f - from.Length() / 0.9f);
                var pushIn = new Vector3(0f, 0f, 0.06f * near);
                falls.Add(new Fall(centre, landing, turn, pushIn));
            }
        }

        // Cracks: zigzags out from the impact, the first hit's short, the second's long.
        AddCracks(pieces, centres, sizes, random, impact, PieceKind.FirstCrack, lines: 5, from: 0.05f, to: 0.75f);
        AddCracks(pieces, centres, sizes, random, impact, PieceKind.SecondCrack, lines: 8, from: 0.45f, to: 1.7f);

        var parts = new MeshPart[pieces.Count];
        for (int i = 0; i < parts.Length; i++) parts[i] = pieces[i].Part;
        var mesh = Meshes.Merge("brickwall.bricks", parts);

        int n = mesh.Vertices.Length;
        var first = new Vector3[n];
        var second = new Vector3[n];
        var burst = new Vector3[n];
        var burstNormals = new Vector3[n];
        int v = 0;
        foreach (var piece in pieces)
        {
            int count = piece.Part.Mesh.Vertices.Length;
            var fall = falls[piece.Brick];
            for (int k = v; k < v + count; k++)
            {
                var p = mesh.Vertices[k];
                var poked = piece.Kind switch
                {
                    PieceKind.FirstCrack => Poke,
                    _ => Vector3.Zero,
                };
                first[k] = poked;
                second[k] = fall.PushIn + (piece.Kind == PieceKind.SecondCrack ? Poke : Vector3.Zero);
                if (piece.Kind == PieceKind.Brick)
                {
                    // Rigid: turned about its centre and set down where it lands.
                    var moved = Vector3.Transform(p - fall.Centre, fall.Turn) + fall.Landing;
                    burst[k] = moved - p - second[k];
                    var normal = mesh.Normals[k];
                    burstNormals[k] = Vector3.Transform(normal, fall.Turn) - normal;
                }
                else
                {
                    // A crack shrinks to a point inside its flying brick, so it vanishes.
                    burst[k] = fall.Landing - p - second[k] - first[k];
                }
            }
            v += count;
        }
        return (mesh, [new BlendShape("cracks1", first), new BlendShape("cracks2", second), new BlendShape("destruction", burst, burstNormals)]);
    }

    static void AddCracks(List<Piece> pieces, List<Vector3> centres, List<Vector2> sizes, Random random, Vector2 impact, PieceKind kind, int lines, float from, float to)
    {
        var dark = C("#2B1B16");
        for (int l = 0; l < lines; l++)
        {
            float angle = (l + 0.3f * (float)random.NextDouble()) / lines * MathF.Tau + (kind == PieceKind.SecondCrack ? 0.35f : 0f);
            float r = from;
            var start = impact + new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * r;
            while (r < to)
            {
                float step = 0.16f + 0.12f * (float)random.NextDouble();
                r += step;
                float bend = angle + ((float)random.NextDouble() - 0.5f) * 0.9f;
                var end = start + new Vector2(MathF.Cos(bend), MathF.Sin(bend)) * step;
                var mid = (start + end) / 2f;
                if (MathF.Abs(mid.X) > WIDTH / 2f - 0.06f || mid.Y < 0.06f || mid.Y > HEIGHT - 0.06f) break;
                int brick = Nearest(centres, sizes, mid);
                var d = end - start;
                float len = d.Length();
                float tilt = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
                // Hidden inside the brick until a hit pokes it out.
                var at = new Vector3(mid.X, mid.Y, -DEPTH / 2f - Poke.Z - 0.012f);
                float thickness = kind == PieceKind.SecondCrack ? 0.035f : 0.028f;
                pieces.Add(new(MeshPart.At(Meshes.Box(len + 0.02f, thickness, 0.02f), at, Rz(tilt), color: dark), brick, kind));
                start = end;
            }
        }
    }

    static int Nearest(List<Vector3> centres, List<Vector2> sizes, Vector2 point)
    {
        int best = 0;
        float bestD = float.MaxValue;
        for (int i = 0; i < centres.Count; i++)
        {
            var c = centres[i];
            float dx = MathF.Max(0f, MathF.Abs(point.X - c.X) - sizes[i].X / 2f);
            float dy = MathF.Max(0f, MathF.Abs(point.Y - c.Y) - sizes[i].Y / 2f);
            float d = dx * dx + dy * dy + 1e-4f * ((point.X - c.X) * (point.X - c.X) + (point.Y - c.Y) * (point.Y - c.Y));
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}
