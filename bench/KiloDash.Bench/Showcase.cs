/*
 * Opens a desktop window on a hand-built scene, runs it for at most 90 frames with a screenshot
 * requested, then prints the draw counts. Run registers Build as the scene and gives the host a UI
 * callback, which copies in a draw list that BuildUi refills when the screen size changes. One
 * render texture links the two sides: the overhead camera from Build draws into it and BuildUi
 * shows it as a picture. Solid and the texture helpers supply Build's parts, while Pulse keeps one
 * mesh changing as the frames run.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Engine.Raylib;

namespace KiloDash.Bench;

/// <summary>
/// A window check of the desktop backend: lit meshes (floor, cubes, sphere, capsule, a
/// see-through box), a billboard sprite, a 3D label, particles, a second camera drawn into a
/// texture and a hand-built screen UI. Run it under xvfb-run with a PNG path:
/// <c>dotnet run -c Release --project bench/KiloDash.Bench -- --showcase out.png</c>.
/// The red cube stands at +X and must show on the right, the blue one at -X on the left.
/// </summary>
public static class Showcase
{
    public static int Run(string screenshotPath)
    {
        string dataDir = Directory.CreateTempSubdirectory("kilodash-showcase-").FullName;
        try
        {
            using var host = new DesktopHost(new DesktopOptions
            {
                DataDir = dataDir,
                ScreenshotPath = screenshotPath,
                ScreenshotAt = 1f,
                MaxFrames = 90,
                Stats = true,
                RethrowExceptions = true,
            });
            var overhead = new RenderTexture(256, 256);
            // The closure hands Build the same texture that BuildUi later samples, so it has to be
            // created before the scene is loaded.
            host.Runtime.Scenes.AddToBuild("Showcase", scene => Build(scene, overhead));
            host.Runtime.Scenes.LoadNow("Showcase");
            // Built once per screen size and copied in, so the frame itself allocates nothing.
            var ui = new UiDrawList();
            // Zero by zero matches no real window size, so the first call builds the UI.
            var builtFor = (w: 0, h: 0);
            host.UiBuilder = list =>
            {
                var rt = host.Runtime;
                if (builtFor != (rt.ScreenWidth, rt.ScreenHeight))
                {
                    BuildUi(ui, rt, host.Font, overhead);
                    builtFor = (rt.ScreenWidth, rt.ScreenHeight);
                }
                // The copied commands keep start indices counted from ui's own first vertex, so
                // they point at the right triangles only if list holds no vertices on entry.
                list.Vertices.AddRange(ui.Vertices);
                list.Commands.AddRange(ui.Commands);
            };
            host.Run();
            // Read while the host is still alive: its using declaration disposes it when the try
            // block is left.
            Console.WriteLine($"draw_calls={host.Renderer.DrawCalls} meshes={host.Renderer.MeshesDrawn}");
            return 0;
        }
        finally
        {
            // Runs after the host is disposed, so the directory is no longer in use by it. An
            // IOException only leaves the directory behind and doesn't hide the result of the run.
            try { Directory.Delete(dataDir, true); } catch (IOException) { }
        }
    }

    static void Build(Scene scene, RenderTexture overhead)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0f, 3.5f, -7f);
        camera.Transform.LookAt(new Vector3(0f, 0.8f, 2f));
        camera.FieldOfView = 60f;

        var top = new GameObject("Overhead Camera").AddComponent<Camera>();
        top.Transform.Position = new Vector3(0f, 14f, 2f);
        // The target is 0.01 further along Z than the camera, not straight below it: an exactly
        // vertical view would be parallel to the up axis and leave the picture's rotation
        // undefined. The slight lean puts +Z at the top and +X on the right.
        top.Transform.LookAt(new Vector3(0f, 0f, 2.01f));
        top.TargetTexture = overhead;
        top.ClearColor = new Color(0.2f, 0.2f, 0.3f);

        Solid("Floor", Meshes.Plane(12f, 140f, 4, 28), new Vector3(0f, 0f, 63f), Color.FromHex("#B8E0C8"));
        // Pillars into the fog: they fade toward the sky colour with distance.
        for (int i = 0; i < 8; i++)
            Solid($"Pillar {i}", Meshes.Cylinder(0.6f, 4f), new Vector3(i % 2 == 0 ? -4.5f : 4.5f, 2f, 30f + i * 12f), Color.FromHex("#F6AEA9"));
        var checker = Solid("Checker cube", Meshes.Cube(0.9f), new Vector3(-1.5f, 0.45f, -1.6f), Color.White);
        // Replaces the plain material Solid made. The white tint leaves the texture's colours
        // alone, and the scale of 2 repeats it along both axes.
        checker.GetComponent<MeshRenderer>()!.Material = new Material(Color.White, CheckerTexture()) { TextureScale = new Vector2(2f, 2f) };
        var blob = new GameObject("Blob");
        blob.Transform.Position = new Vector3(1.6f, 0.5f, 7f);
        var skin = blob.AddComponent<SkinnedMeshRenderer>();
        // The blob gets a mesh of its own, because Pulse keeps changing its shape.
        skin.SharedMesh = Meshes.Copy(Meshes.Sphere(0.5f), "Blob");
        var v = skin.SharedMesh.Vertices;
        var fat = new Vector3[v.Length];
        // These are offsets, not positions: a vertex at X 0.5 gets 0.4 outwards, while the zero Y
        // keeps the height unchanged.
        for (int i = 0; i < v.Length; i++) fat[i] = new Vector3(v[i].X, 0f, v[i].Z) * 0.8f;
        skin.SetBlendShapes(new BlendShape("Fat", fat));
        skin.Material = new Material(Color.FromHex("#FF8BCB"));
        blob.AddComponent<Pulse>();
        Solid("Right (+X) red cube", Meshes.Cube(1f), new Vector3(2.2f, 0.5f, 1f), Color.FromHex("#F28B82")).Transform.Rotate(0f, 25f, 0f);
        Solid("Left (-X) blue cube", Meshes.Cube(1f), new Vector3(-2.2f, 0.5f, 1f), Color.FromHex("#8AB4F8"));
        Solid("Sphere", Meshes.Sphere(0.6f), new Vector3(0f, 0.6f, 2f), Color.FromHex("#FDD663"));
        Solid("Capsule", Meshes.Recolor(Meshes.Capsule(0.35f, 1.6f), Color.FromHex("#8AB4F8"), Color.FromHex("#FF8BCB")), new Vector3(-1f, 0.8f, 4f), Color.White);
        Solid("Rounded box", Meshes.RoundedBox(new Vector3(1.2f, 0.6f, 0.8f), 0.2f), new Vector3(1.3f, 0.3f, 4.5f), Color.FromHex("#FCAD70"));
        for (int i = 0; i < 12; i++)
            Solid($"Row cube {i}", Meshes.Cube(0.5f), new Vector3(i % 2 == 0 ? -3.5f : 3.5f, 0.25f, 3f + i * 2f), Color.FromHex("#A8DAB5"));
        var glass = Solid("See-through box", Meshes.Cube(1.2f), new Vector3(0.9f, 0.6f, -0.5f), new Color(0.6f, 0.9f, 1f, 0.45f));
        glass.Transform.Rotate(0f, 40f, 0f);
        var glow = Solid("Glow", Meshes.Sphere(0.2f), new Vector3(-0.8f, 1.6f, 1f), Color.White);
        // Changes only this sphere, as Solid makes a new material on each call.
        glow.GetComponent<MeshRenderer>()!.Material!.Unlit = true;

        var arrow = ArrowTexture();
        var sprite = new GameObject("Billboard arrow").AddComponent<SpriteRenderer>();
        sprite.Transform.Position = new Vector3(-2.2f, 1.8f, 1f);
        sprite.Sprite = Sprite.FromTexture(arrow, 64f);
        sprite.Billboard = true;

        var label = new GameObject("Label").AddComponent<TextMesh>();
        label.Transform.Position = new Vector3(2.2f, 1.6f, 1f);
        label.Text = "+X right\n72 kg";
        label.CharacterSize = 0.4f;
        label.Color = Color.White;
        label.OutlineColor = Color.FromHex("#3C4043");

        var sparks = new GameObject("Sparks").AddComponent<ParticleSystem>();
        sparks.Transform.Position = new Vector3(0f, 1.3f, 2f);
        sparks.StartColor = Color.FromHex("#FF8BCB");
        // Alpha 0 at the end lets particles fade out instead of vanishing at once.
        sparks.EndColor = Color.FromHex("#FFF1A8").WithAlpha(0f);
        sparks.StartSize = 0.25f;
        sparks.EndSize = 0.05f;
        sparks.EmissionRate = 40f;
        sparks.StartSpeed = new FloatRange(1f, 2f);
        sparks.Gravity = 0.3f;
        sparks.ConeAngle = 40f;
    }

    /// <summary>
    /// Makes a new material per call, so a caller may alter or replace it without touching other
    /// objects. The mesh is used as given, not copied.
    /// </summary>
    static GameObject Solid(string name, Mesh mesh, Vector3 position, Color color)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(color);
        return go;
    }

    /// <summary>Grows and shrinks the blob's blend shape: its mesh is uploaded again every frame.</summary>
    sealed class Pulse : Behaviour
    {
        protected internal override void Update()
        {
            var skin = GetComponent<SkinnedMeshRenderer>()!;
            // The weight swings between 0 and 100 about every 2.1 seconds (2 pi / 3). Index 0 is
            // the "Fat" shape, so Build must have put the skinned renderer and its shape on this
            // same object.
            skin.SetBlendShapeWeight(0, 50f + 50f * MathF.Sin(Time.Elapsed * 3f));
        }
    }

    /// <summary>Eight by eight squares, the top-left one red, so tiling and orientation show.</summary>
    static Texture2D CheckerTexture()
    {
        // Point filtering keeps the edges of such a small texture sharp when it is enlarged.
        var t = new Texture2D(8, 8, "checker") { Filter = TextureFilter.Point };
        // The red test comes first because (0, 0) has an even sum and would otherwise be grey; (1,
        // 0) is white and (1, 1) grey again.
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                t.SetPixel(x, y, x == 0 && y == 0 ? Color.Red : (x + y) % 2 == 0 ? Color.FromHex("#5F6368") : Color.White);
        t.Apply();
        return t;
    }

    /// <summary>An arrow pointing up and to the right: a flipped or mirrored draw shows at once.</summary>
    static Texture2D ArrowTexture()
    {
        var t = new Texture2D(64, 64, "arrow");
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                bool shaft = x >= 26 && x < 38 && y >= 24;
                // Row 0 is the top. The head widens by one pixel a side per row, from x = 32 alone
                // in row 0 to 5..59 in row 27; the shaft starts at row 24, so the two overlap
                // without a gap.
                bool head = y < 28 && Math.Abs(x - 32) <= y;
                // The arrow is nearly symmetric from left to right, so this blue square in the
                // upper right is what gives a mirrored draw away.
                bool corner = x >= 52 && y < 12;
                var c = head || shaft ? Color.FromHex("#FF6D00") : corner ? Color.FromHex("#1A73E8") : Color.Clear;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    static void BuildUi(UiDrawList list, Runtime runtime, RaylibFont font, RenderTexture overhead)
    {
        // Drops the triangles and commands built for the previous screen size, which would
        // otherwise pile up.
        list.Clear();
        int w = runtime.ScreenWidth;
        int h = runtime.ScreenHeight;
        // Centred across the bottom: on a 540 by 960 screen it covers x 140 to 400 and y 820 to
        // 900.
        var button = new RectF(w / 2f - 130f, h - 140f, 260f, 80f);
        RoundedRect(list, button, 24f, new Color32(255, 112, 150, 255));
        var label = "PLAY";
        float size = 40f;
        var m = font.Measure(label, size);
        // The position is the text's top-left corner, so half the measured size is taken off the
        // button's centre. Text needs no vertices, hence the zero range.
        list.Commands.Add(new UiDrawCommand(UiDrawKind.Text, null, 0, 0, label, new Vector2(button.Center.X - m.X / 2f, button.Center.Y - m.Y / 2f), size, new Color32(255, 255, 255, 255)));
        list.Commands.Add(new UiDrawCommand(UiDrawKind.Text, null, 0, 0, "Best: 1 234 m  •  ★ 56", new Vector2(20f, 20f), 28f, new Color32(40, 40, 60, 255)));

        // The overhead camera's picture, upright: the red cube sits right.
        var r = new RectF(w - 170f, 70f, 150f, 150f);
        // Remembered before adding, since the button's vertices are already in the list.
        int first = list.Vertices.Count;
        var white = new Color32(255, 255, 255, 255);
        Vector2 tl = new(r.X, r.Y), tr = new(r.XMax, r.Y), br = new(r.XMax, r.YMax), bl = new(r.X, r.YMax);
        // Two triangles share the diagonal from top left to bottom right. V runs from 0 at the top
        // to 1 at the bottom, and white leaves the picture untinted.
        list.Vertices.Add(new UiVertex(tl, new Vector2(0, 0), white));
        list.Vertices.Add(new UiVertex(tr, new Vector2(1, 0), white));
        list.Vertices.Add(new UiVertex(br, new Vector2(1, 1), white));
        list.Vertices.Add(new UiVertex(tl, new Vector2(0, 0), white));
        list.Vertices.Add(new UiVertex(br, new Vector2(1, 1), white));
        list.Vertices.Add(new UiVertex(bl, new Vector2(0, 1), white));
        list.Commands.Add(new UiDrawCommand(UiDrawKind.Triangles, overhead, first, 6, null, default, 0f, default));
    }

    /// <summary>
    /// Fills the shape with a fan of triangles around its centre, which works because the outline
    /// is convex. The radius must not exceed half the shorter side, or the corner centres would
    /// cross over; the button uses 24 of a possible 40.
    /// </summary>
    static void RoundedRect(UiDrawList list, RectF r, float radius, Color32 color)
    {
        int first = list.Vertices.Count;
        var center = r.Center;
        const int steps = 6;
        // The order follows the angle: with Y pointing down, 0 to 90 degrees is the bottom-right
        // corner, then bottom left, top left and top right. Another order would make the outline
        // cross itself.
        Span<Vector2> corners = [new(r.XMax - radius, r.YMax - radius), new(r.X + radius, r.YMax - radius), new(r.X + radius, r.Y + radius), new(r.XMax - radius, r.Y + radius)];
        var outline = new List<Vector2>();
        for (int c = 0; c < 4; c++)
            for (int s = 0; s <= steps; s++)
            {
                // Both ends of each quarter turn are included, giving 7 points a corner and 28 in
                // all. The straight sides come from joining one corner's last point to the next
                // one's first.
                float a = (c * 90f + s * 90f / steps) * MathX.Deg2Rad;
                outline.Add(corners[c] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        // The remainder joins point 27 back to point 0 and closes the shape: 28 triangles, 84
        // vertices.
        for (int i = 0; i < outline.Count; i++)
        {
            list.Vertices.Add(new UiVertex(center, Vector2.Zero, color));
            list.Vertices.Add(new UiVertex(outline[i], Vector2.Zero, color));
            list.Vertices.Add(new UiVertex(outline[(i + 1) % outline.Count], Vector2.Zero, color));
        }
        list.Commands.Add(new UiDrawCommand(UiDrawKind.Triangles, null, first, list.Vertices.Count - first, null, default, 0f, default));
    }
}
