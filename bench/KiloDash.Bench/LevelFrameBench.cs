using System.Diagnostics;
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Engine.Raylib;
using KiloDash.Game;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace KiloDash.Bench;

/// <summary>
/// Each level's busiest moment drawn through our renderer and through a bare Raylib-cs loop
/// (one DrawMesh per visible mesh with the same lit shader and material values), side by side.
/// A first headless pass plays the level with the built-in player and finds the frame with the
/// most meshes in view; a second plays up to a little before it, then around it each frame
/// steps the game once and draws it both ways (which one goes first alternates), timing each
/// from the start of drawing to the end of presenting. Every other frame our renderer draws the
/// meshes only, as the bare loop does (<c>ours_ms</c> and the ratio compare these frames); the
/// frames between it draws the whole world with the level's sprites, labels and particles
/// (<c>full_ms</c>, what the game's frame costs, put against the bare loop of those frames).
/// Needs a screen:
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/KiloDash.Bench -- --levels [Lv1 Lv9 ...]</c>.
/// </summary>
public static unsafe class LevelFrameBench
{
    const float FrameTime = 1f / 60f;
    // Two seconds before the busiest frame to two after: static props settle, moving ones keep moving.
    const int Lead = 120, Measured = 240;
    const int MaxFrames = 60 * 180;

    public static int Run(IReadOnlyList<string> levels)
    {
        if (levels.Count == 0) levels = Enumerable.Range(1, 9).Select(i => $"Lv{i}").ToArray();
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        // No MSAA, as the game on software GL.
        Rl.SetConfigFlags(0);
        Rl.InitWindow(540, 960, "KiloDash level frame benchmark");
        if (!Rl.IsWindowReady()) { Console.Error.WriteLine("No window: run the benchmark under xvfb-run."); return 2; }
        Rl.SetTargetFPS(0);
        var font = new RaylibFont();
        try
        {
            Console.WriteLine($"{"level",-6} {"frame",6} {"meshes",7} {"ours_ms",8} {"bare_ms",8} {"ratio",6} {"ours_calls",10} {"bare_calls",10} {"full_ms",8} {"full_ratio",10}");
            double ratioProduct = 1, fullProduct = 1;
            foreach (var level in levels)
            {
                int busiest = FindBusiestFrame(level, font, out int meshes);
                var r = Measure(level, font, busiest);
                ratioProduct *= r.Ours / r.Bare;
                fullProduct *= r.Full / r.Bare;
                Console.WriteLine(FormattableString.Invariant(
                    $"{level,-6} {busiest,6} {meshes,7} {r.Ours,8:0.00} {r.Bare,8:0.00} {r.Ours / r.Bare,6:0.00} {r.OursCalls,10} {r.BareCalls,10} {r.Full,8:0.00} {r.Full / r.Bare,10:0.00}"));
            }
            Console.WriteLine(FormattableString.Invariant($"geometric mean ratio (ours / bare) = {Math.Pow(ratioProduct, 1.0 / levels.Count):0.00}"));
            Console.WriteLine(FormattableString.Invariant($"geometric mean ratio (full / bare) = {Math.Pow(fullProduct, 1.0 / levels.Count):0.00}"));
            return 0;
        }
        finally
        {
            font.Dispose();
            Rl.CloseWindow();
        }
    }

    static Runtime StartLevel(string level, RaylibFont font, string dataDir)
    {
        var runtime = new Runtime(new RuntimeOptions { DataDir = dataDir, ScreenWidth = 540, ScreenHeight = 960, TextMeasurer = font });
        runtime.MakeCurrent();
        var options = LaunchOptions.Parse(["--scene", level, "--autoplay", "--until-panel"]);
        GameStartup.Run(runtime, options, TextWriter.Null);
        runtime.Lockstep = true;
        if (!GameLaunch.StartScene(runtime, options, Console.Error)) throw new InvalidOperationException($"{level} does not start.");
        return runtime;
    }

    /// <summary>The frame with the most mesh renderers in the main camera's view, played headless to the panel.</summary>
    static int FindBusiestFrame(string level, RaylibFont font, out int most)
    {
        string dir = Directory.CreateTempSubdirectory("kilodash-bench-").FullName;
        var planes = new Vector4[6];
        most = -1;
        int best = 0;
        var stdout = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            using var runtime = StartLevel(level, font, dir);
            for (int frame = 1; frame <= MaxFrames && !runtime.QuitRequested; frame++)
            {
                runtime.RunFrame(FrameTime);
                if (frame < Lead || !MainPlanes(runtime, planes)) continue;
                int n = 0;
                foreach (var r in runtime.Rendering.MeshRenderers) if (r.Mesh is { } m && ViewMath.SphereVisible(planes, m, r.Transform.LocalToWorld)) n++;
                foreach (var r in runtime.Rendering.SkinnedMeshRenderers) if (r.Mesh is { } m && ViewMath.SphereVisible(planes, m, r.Transform.LocalToWorld)) n++;
                if (n > most) { most = n; best = frame; }
            }
        }
        finally
        {
            Console.SetOut(stdout);
            TryDelete(dir);
        }
        return best;
    }

    static bool MainPlanes(Runtime runtime, Vector4[] planes)
    {
        Camera? main = null;
        foreach (var c in runtime.Rendering.Cameras) if (c.TargetTexture is null && (main is null || c.Depth < main.Depth)) main = c;
        if (main is null) return false;
        var (view, projection) = Pass3D.Matrices(main, 540f / 960f);
        ViewMath.FrustumPlanes(view * projection, planes);
        return true;
    }

    readonly record struct Result(double Ours, double Bare, double Full, int OursCalls, int BareCalls);

    static Result Measure(string level, RaylibFont font, int busiest)
    {
        string dir = Directory.CreateTempSubdirectory("kilodash-bench-").FullName;
        var stdout = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            using var runtime = StartLevel(level, font, dir);
            using var renderer = new RaylibRenderer(font);
            using var bare = new BareLoop();
            int start = Math.Max(1, busiest - Lead);
            for (int frame = 1; frame < start && !runtime.QuitRequested; frame++) runtime.RunFrame(FrameTime);
            // Both draw the frames before the measured ones too: first uploads, shader warm-up, settling.
            for (int i = 0; i < 60; i++)
            {
                runtime.RunFrame(FrameTime);
                Frame(() => renderer.Render(runtime));
                Frame(() => bare.Draw(runtime));
            }
            // Game frames take turns: meshes only (timed against the bare loop's frame) or the
            // whole world; the renderer sees each game frame once, as in the game.
            long ours = 0, plain = 0, full = 0, fullPlain = 0;
            int oursCalls = 0, bareCalls = 0, counted = 0, fullCounted = 0;
            for (int i = 0; i < Measured && !runtime.QuitRequested; i++)
            {
                runtime.RunFrame(FrameTime);
                bool meshesOnly = i % 2 == 0;
                renderer.MeshesOnly = meshesOnly;
                long o, b;
                if (i / 2 % 2 == 0)
                {
                    o = Frame(() => renderer.Render(runtime));
                    b = Frame(() => bare.Draw(runtime));
                }
                else
                {
                    b = Frame(() => bare.Draw(runtime));
                    o = Frame(() => renderer.Render(runtime));
                }
                if (meshesOnly)
                {
                    ours += o;
                    plain += b;
                    oursCalls = Math.Max(oursCalls, renderer.DrawCalls);
                    bareCalls = Math.Max(bareCalls, bare.DrawCalls);
                    counted++;
                }
                else
                {
                    full += o;
                    fullPlain += b;
                    fullCounted++;
                }
            }
            double ms = 1000.0 / Stopwatch.Frequency / Math.Max(1, counted);
            // The full frame against the bare loop of its own frames, scaled to the same bare time.
            double fullMs = fullPlain > 0 ? (double)full / fullPlain * plain * ms : 0;
            return new Result(ours * ms, plain * ms, fullMs, oursCalls, bareCalls);
        }
        finally
        {
            Console.SetOut(stdout);
            TryDelete(dir);
        }
    }

    static long Frame(Action draw)
    {
        long t = Stopwatch.GetTimestamp();
        Rl.BeginDrawing();
        draw();
        Rl.EndDrawing();
        return Stopwatch.GetTimestamp() - t;
    }

    static void TryDelete(string dir)
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The plainest way to draw the same world: every mesh renderer in view, one DrawMesh each with
    /// its model matrix and material values, with its own GPU copies of the meshes.
    /// </summary>
    sealed class BareLoop : IDisposable
    {
        readonly LitShader _shader = new(instanced: false);
        readonly GpuResources _gpu = new();
        readonly Dictionary<Engine.Mesh, (Engine.Mesh Copy, int Version)> _copies = new(ReferenceEqualityComparer.Instance);
        readonly Vector4[] _planes = new Vector4[6];
        readonly List<(Engine.Mesh Mesh, Matrix4x4 World, DrawMaterial Material, float Depth)> _seeThrough = new();

        public int DrawCalls { get; private set; }

        public void Draw(Runtime runtime)
        {
            _gpu.BeginFrame();
            DrawCalls = 0;
            Camera? main = null;
            foreach (var c in runtime.Rendering.Cameras) if (c.TargetTexture is null && (main is null || c.Depth < main.Depth)) main = c;
            if (main is null) return;
            Rl.ClearBackground(RaylibRenderer.ToRl(main.ClearColor));
            var eye = main.Transform.Position;
            var forward = main.Transform.Forward;
            var (view, projection) = Pass3D.Matrices(main, 540f / 960f);
            ViewMath.FrustumPlanes(view * projection, _planes);
            var pass = Pass3D.Begin(view, projection);
            _shader.SetScene(runtime.Scenes.ActiveScene.RenderSettings, eye);
            _seeThrough.Clear();
            foreach (var r in runtime.Rendering.MeshRenderers) Add(r.Mesh, r.Transform.LocalToWorld, r.Material, eye, forward);
            foreach (var r in runtime.Rendering.SkinnedMeshRenderers) Add(r.Mesh, r.Transform.LocalToWorld, r.Material, eye, forward);
            _seeThrough.Sort((a, b) => b.Depth.CompareTo(a.Depth));
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            foreach (var (mesh, world, material, _) in _seeThrough) DrawOne(mesh, world, material);
            pass.End();
        }

        void Add(Engine.Mesh? mesh, Matrix4x4 world, Engine.Material? source, Vector3 eye, Vector3 forward)
        {
            if (mesh is null || mesh.Vertices.Length == 0 || mesh.Indices.Length == 0) return;
            if (!ViewMath.SphereVisible(_planes, mesh, world)) return;
            var material = DrawMaterial.From(source);
            if (material.Color.A <= 0f) return;
            if (material.Color.A < 1f) { _seeThrough.Add((mesh, world, material, Vector3.Dot(world.Translation - eye, forward))); return; }
            DrawOne(mesh, world, material);
        }

        void DrawOne(Engine.Mesh mesh, Matrix4x4 world, DrawMaterial material)
        {
            // Copies keep the renderer's own GPU meshes out of it; a changed mesh is copied again.
            if (!_copies.TryGetValue(mesh, out var copy) || copy.Version != mesh.Version)
                _copies[mesh] = copy = (Meshes.Copy(mesh), mesh.Version);
            var gpu = _gpu.GetMesh(copy.Copy, dynamic: false);
            _shader.SetTexture(material.Texture is { } t ? _gpu.GetTexture(t) : _shader.DefaultTexture);
            _shader.SetMaterial(material);
            Rl.DrawMesh(gpu, _shader.Material, Matrix4x4.Transpose(world));
            DrawCalls++;
        }

        public void Dispose()
        {
            _gpu.Dispose();
            _shader.Dispose();
        }
    }
}
