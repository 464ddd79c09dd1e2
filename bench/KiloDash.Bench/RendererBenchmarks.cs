using System.Numerics;
using BenchmarkDotNet.Attributes;
using KiloDash.Engine;
using KiloDash.Engine.Raylib;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;
using Color = KiloDash.Engine.Color;

namespace KiloDash.Bench;

/// <summary>
/// Frame time of the desktop renderer for 300 lit meshes against bare Raylib drawing the same
/// meshes with the same shader in a plain DrawMesh loop. One invocation is one presented frame
/// with no frame cap. Needs a screen: run under
/// <c>xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/KiloDash.Bench -- --filter *Renderer*</c>.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 15)]
public unsafe class RendererBenchmarks
{
    const int Count = 300;

    string _dataDir = "";
    RaylibFont _font = null!;
    Runtime _runtime = null!;
    RaylibRenderer _renderer = null!;
    LitShader _bareShader = null!;
    GpuResources _bareGpu = null!;
    readonly RlMesh[] _bareMeshes = new RlMesh[Count];
    readonly Matrix4x4[] _bareTransforms = new Matrix4x4[Count];
    readonly Vector4[] _bareColors = new Vector4[Count];
    readonly MeshRenderer[] _renderers = new MeshRenderer[Count];
    Matrix4x4 _view, _projection;
    int _colorLoc;

    /// <summary>Few materials (pastel palette), so the renderer can group them; the bare loop cannot.</summary>
    [Params(false, true)]
    public bool DistinctColors { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Rl.SetTraceLogLevel(TraceLogLevel.Warning);
        // No MSAA: software GL would spend the frame filling samples and hide the draw cost.
        Rl.SetConfigFlags(0);
        Rl.InitWindow(540, 960, "KiloDash renderer benchmark");
        if (!Rl.IsWindowReady()) throw new InvalidOperationException("No window: run the renderer benchmark under xvfb-run.");
        Rl.SetTargetFPS(0);
        _dataDir = Directory.CreateTempSubdirectory("kilodash-bench-").FullName;
        _font = new RaylibFont();
        _runtime = new Runtime(new RuntimeOptions { DataDir = _dataDir, ScreenWidth = 540, ScreenHeight = 960, TextMeasurer = _font });
        _renderer = new RaylibRenderer(_font);

        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0f, 17f, -15f);
        cam.Transform.LookAt(new Vector3(0f, 0f, 9f));

        // Game-like low-poly meshes: with dense ones software GL spends the frame on triangles
        // and the draw-call cost the renderer is about vanishes in the noise.
        Engine.Mesh[] meshes = [Meshes.Cube(0.8f), Meshes.Sphere(0.45f, 8, 12), Meshes.Capsule(0.3f, 1f, 4, 12), Meshes.Cylinder(0.4f, 0.8f, 12)];
        Color[] palette = [Color.FromHex("#F28B82"), Color.FromHex("#FDD663"), Color.FromHex("#81C995"), Color.FromHex("#8AB4F8"), Color.FromHex("#C58AF9")];
        var random = new System.Random(7);
        for (int i = 0; i < Count; i++)
        {
            var go = new GameObject($"Item {i}");
            go.Transform.Position = new Vector3(i % 15 - 7f, 0.5f, i / 15 * 1.2f);
            go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, (float)random.NextDouble() * 6.283f);
            go.Transform.LocalScale = new Vector3(0.8f + 0.4f * (float)random.NextDouble());
            var r = go.AddComponent<MeshRenderer>();
            r.Mesh = meshes[i % meshes.Length];
            var color = DistinctColors ? new Color(0.5f + 0.5f * (float)random.NextDouble(), 0.6f + 0.4f * (float)random.NextDouble(), 0.7f, 1f) : palette[i / meshes.Length % palette.Length];
            r.Material = new Engine.Material(color);
            _renderers[i] = r;
        }

        // The bare loop: its own shader copy and GPU meshes, matrices worked out once.
        _bareShader = new LitShader(instanced: false);
        _bareGpu = new GpuResources();
        _colorLoc = Rl.GetShaderLocation(_bareShader.Shader, "baseColor");
        _bareShader.SetMaterial(DrawMaterial.Default);
        var bareMeshes = new Dictionary<Engine.Mesh, RlMesh>();
        for (int i = 0; i < Count; i++)
        {
            var m = _renderers[i].Mesh!;
            if (!bareMeshes.TryGetValue(m, out var gpu)) bareMeshes[m] = gpu = UploadCopy(m);
            _bareMeshes[i] = gpu;
            _bareTransforms[i] = Matrix4x4.Transpose(_renderers[i].Transform.LocalToWorld);
            _bareColors[i] = _renderers[i].Material!.Color.ToVector4();
        }
        _view = ViewMath.View(cam.Transform.Position, cam.Transform.Rotation);
        _projection = ViewMath.Perspective(cam.FieldOfView, 540f / 960f, cam.NearClip, cam.FarClip);
        _runtime.RunFrame(1f / 60f);
        Renderer();
        if (_renderer.MeshesDrawn != Count) throw new InvalidOperationException($"Only {_renderer.MeshesDrawn} of {Count} meshes are in view: move the benchmark camera back.");
    }

    // A mesh object of its own, so the bare loop shares nothing with the renderer's cache.
    RlMesh UploadCopy(Engine.Mesh m) => _bareGpu.GetMesh(Meshes.Copy(m), dynamic: false);

    [Benchmark(Baseline = true)]
    public void BareRaylib()
    {
        Rl.BeginDrawing();
        Rl.ClearBackground(new Raylib_cs.Color(158, 209, 250, 255));
        Rlgl.DrawRenderBatchActive();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedModelview = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(_projection));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(_view));
        Rlgl.EnableDepthTest();
        _bareShader.SetScene(_runtime.Scenes.ActiveScene.RenderSettings, Vector3.Zero);
        var material = _bareShader.Material;
        for (int i = 0; i < Count; i++)
        {
            var c = _bareColors[i];
            Rl.SetShaderValue(_bareShader.Shader, _colorLoc, &c, ShaderUniformDataType.Vec4);
            Rl.DrawMesh(_bareMeshes[i], material, _bareTransforms[i]);
        }
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedProjection);
        Rlgl.SetMatrixModelView(savedModelview);
        Rl.EndDrawing();
    }

    [Benchmark]
    public void Renderer()
    {
        Rl.BeginDrawing();
        _renderer.Render(_runtime);
        Rl.EndDrawing();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _bareGpu.Dispose();
        _bareShader.Dispose();
        _renderer.Dispose();
        _font.Dispose();
        _runtime.Dispose();
        Rl.CloseWindow();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
