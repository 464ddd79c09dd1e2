using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game.Content.Runner;

/// <summary>A look at the runner: thin, middle and heavy side by side, running and idle in turn.</summary>
public static class RunnerPreviewScene
{
    public const string Name = "RunnerPreview";

    public static void Build(Scene scene)
    {
        var camera = new GameObject("Main Camera").AddComponent<Camera>(c => c.FieldOfView = 40f);
        camera.Transform.Position = new Vector3(0f, 1.9f, 7f);
        camera.Transform.LookAt(new Vector3(0f, 0.95f, 0f));

        var floor = new GameObject("Floor");
        floor.Transform.Position = new Vector3(0f, -0.05f, 0f);
        floor.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(8f, 0.1f, 6f); r.Material = new Material(Color.FromHex("#F3BCD6")); });

        float[] weights = [0f, 50f, 100f];
        for (int i = 0; i < weights.Length; i++)
        {
            var parts = RunnerTemplate.Build(null, $"Runner {weights[i]}");
            parts.Root.Transform.Position = new Vector3((i - 1) * 0.95f, 0f, 0f);
            parts.Root.AddComponent<PreviewPose>(p => { p.Parts = parts; p.Weight = weights[i]; p.Running = i != 1; });
        }
    }
}

/// <summary>Holds one preview runner at a weight and in a pose.</summary>
public sealed class PreviewPose : Behaviour
{
    public RunnerParts? Parts;
    public float Weight;
    public bool Running;

    protected override void Start()
    {
        Parts!.Skin.SetSkinBlendShape(Weight);
        // The game sets Idle with false and Running with true; the table maps both to one switch.
        if (Running) Parts.Animation.SetAnimation(AnimState.Running, true);
        else Parts.Animation.SetAnimation(AnimState.Idle, false);
    }
}
