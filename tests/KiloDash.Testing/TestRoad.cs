using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game;
using KiloDash.Game.Content.Runner;
using KiloDash.Game.Content.Scenes;

namespace KiloDash.Testing;

/// <summary>What <see cref="TestRoad.Build"/> made.</summary>
public sealed record TestRoadParts(
    GameHelper Helper,
    PlayerController Player,
    PlayerMovement Movement,
    InputHandler Input,
    RunnerParts Runner,
    CameraFollow CameraRig,
    Camera Camera,
    DownRoadCamera RoadDownPreset,
    BoxCollider Road,
    DBController Data,
    SoundController Sound,
    FirebaseRemoteConfigController Remote);

/// <summary>Start values of a test road.</summary>
public sealed record TestRoadOptions
{
    public int Weight { get; init; } = CourseLayout.START_WEIGHT;
    public int Energy { get; init; } = 50;

    /// <summary>World x of the road's centre.</summary>
    public float RoadX { get; init; }
    public float RoadWidth { get; init; } = CourseLayout.ROAD_WIDTH;
}

/// <summary>
/// A straight road with the runner at its start, her controller, input and movement, a camera
/// rig, and the managers a level needs (registry, saved data, sound with silent clips named
/// after their sounds, remote values). Used to watch the runner in tests.
/// </summary>
public static class TestRoad
{
    public const string Name = "TestRoad";
    public const float ROAD_LENGTH = 300f;
    public const float WALKING_SPEED = LevelSceneBuilder.WALKING_SPEED;
    public const float RUN_SPEED = LevelSceneBuilder.RUN_SPEED;

    /// <summary>The rig's start position relative to the runner.</summary>
    public static readonly Vector3 CameraBehind = LevelSceneBuilder.CameraBehind;

    public static void Build(Scene scene) => Build(scene, null);

    public static TestRoadParts Build(Scene scene, TestRoadOptions? options)
    {
        options ??= new TestRoadOptions();

        var road = new GameObject("Road") { Layer = CourseLayout.ROAD_LAYER };
        // Top face at y = 0, running from a little behind the start to the far end.
        road.Transform.Position = new Vector3(options.RoadX, -0.5f, ROAD_LENGTH * 0.5f - 10f);
        var roadSize = new Vector3(options.RoadWidth, 1f, ROAD_LENGTH);
        var roadCollider = road.AddComponent<BoxCollider>(c => c.Size = roadSize);
        road.AddComponent<MeshRenderer>(r =>
        {
            r.Mesh = Meshes.Box(roadSize.X, roadSize.Y, roadSize.Z);
            r.Material = new Material(Color.FromHex("#F6C9DD"));
        });

        var (player, movement, input, runner) = PlayerTemplate.Build(new PlayerInfo { weight = options.Weight, energy = options.Energy }, CourseLayout.ROAD_LAYER, WALKING_SPEED, RUN_SPEED);

        var rig = new GameObject("CameraRig");
        rig.Transform.Position = CameraBehind;
        var mount = CameraFollow.AddShakeMount(rig.Transform);
        var cameraObject = new GameObject("Main Camera", mount);
        cameraObject.Transform.LocalEulerAngles = new Vector3(20f, 0f, 0f);
        var camera = cameraObject.AddComponent<Camera>(c => c.FieldOfView = 55f);
        var downRoad = rig.AddComponent<DownRoadCamera>(d => { d.cameraTran = cameraObject.Transform; d.camPos = new Vector3(0f, 2f, 1f); d.camEulerRot = new Vector3(35f, 0f, 0f); });
        var normal = rig.AddComponent<DownRoadCamera>(d => { d.cameraTran = cameraObject.Transform; d.camEulerRot = new Vector3(20f, 0f, 0f); });
        var follow = rig.AddComponent<CameraFollow>(f => { f.timeDelta = 10f; f.roadDownCamera = downRoad; f.defaultCamera = normal; f.shakeMount = mount; });

        var paths = new GameObject("Paths");
        for (int i = 1; i <= 3; i++) new GameObject($"Point{i}", paths.Transform).Transform.Position = new Vector3(0f, 0f, 10f * i);
        var revive = new GameObject("RevivePoint");

        var managers = new GameObject("Managers");
        var helper = managers.AddComponent<GameHelper>(h =>
        {
            h.player = player;
            h.cameraFollow = follow;
            h.paths = paths.Transform;
            h.revivePoint = revive.Transform;
        });
        var data = managers.AddComponent<DBController>();
        var sound = managers.AddComponent<SoundController>(AuthorSilentSounds);
        var remote = managers.AddComponent<FirebaseRemoteConfigController>();
        managers.AddComponent<InAppReviewController>();

        return new TestRoadParts(helper, player, movement, input, runner, follow, camera, downRoad, roadCollider, data, sound, remote);
    }

    /// <summary>Every sound as a short silent clip named after it, so played sounds can be told apart cheaply.</summary>
    static void AuthorSilentSounds(SoundController controller)
    {
        foreach (var name in Enum.GetValues<SoundName>())
        {
            var entry = new Sounds { name = name, volume = 1f, clip = new AudioClip(name.ToString(), new float[441]) };
            if (name is SoundName.Music_GB or SoundName.Music_Dance) controller.musics.Add(entry);
            else controller.sounds.Add(entry);
        }
    }
}

/// <summary>Test courses for level scenes.</summary>
public static class TestCourse
{
    public const float STRAIGHT_ROAD_LENGTH = 200f;

    /// <summary>The course of a level not laid out from a file: one straight road with kerbs.</summary>
    public static void StraightRoad(Transform course)
    {
        var road = new GameObject("Road", course) { Layer = CourseLayout.ROAD_LAYER };
        road.Transform.Position = new Vector3(0f, -0.5f, STRAIGHT_ROAD_LENGTH * 0.5f - 10f);
        var size = new Vector3(CourseLayout.ROAD_WIDTH, 1f, STRAIGHT_ROAD_LENGTH);
        road.AddComponent<BoxCollider>(c => c.Size = size);
        road.AddComponent<MeshRenderer>(r => { r.Mesh = Meshes.Box(size.X, size.Y, size.Z); r.Material = new Material(Color.FromHex("#F6C9DD")); });
    }
}
