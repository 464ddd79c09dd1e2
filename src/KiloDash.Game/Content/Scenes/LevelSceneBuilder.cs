using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Progress;
using KiloDash.Game.Content.Runner;

namespace KiloDash.Game.Content.Scenes;

/// <summary>What <see cref="LevelSceneBuilder.Build"/> made.</summary>
public sealed record LevelParts(
    GameHelper Helper,
    GameController Flow,
    HudParts Hud,
    PlayerController Player,
    CameraFollow CameraRig,
    Transform Course,
    EOLController EndOfLevel);

/// <summary>
/// What every level scene shares: the scene registry, the level flow, the HUD with its panels,
/// the runner, the camera rig and the end-of-level controller with every minigame of the
/// catalogue. The course itself is laid from a level file, or placed by a callback, under the
/// "Course" object.
/// </summary>
public static class LevelSceneBuilder
{
    public const float WALKING_SPEED = 3f;
    public const float RUN_SPEED = 6f;

    /// <summary>Where the runner starts, and the first revive point.</summary>
    public static readonly Vector3 StartPoint = Vector3.Zero;

    /// <summary>Past the fog's end the course is fog colour anyway, so the camera draws no further.</summary>
    const float FogEnd = 140f, FarClip = FogEnd + 10f;

    /// <summary>The rig's start position relative to the runner.</summary>
    public static readonly Vector3 CameraBehind = new(0f, 4.5f, -7f);

    public static void Build(Scene scene, int level, Action<Transform>? placeCourse) => BuildParts(scene, level, placeCourse);

    /// <summary>A shipped level: its file's course and the runner's authored start values.</summary>
    public static void BuildShipped(Scene scene, int level) => BuildLevel(scene, level, ShippedLevels.Current.Load(level));

    /// <summary>
    /// A level scene laid out from <paramref name="data"/> (a shipped file or one from disk, see
    /// <see cref="LevelLint.LoadFile"/>), played as level <paramref name="level"/>: the same flow,
    /// HUD and ending as every level, with the file's course and the runner's start values.
    /// </summary>
    public static LevelParts BuildLevel(Scene scene, int level, LevelData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        // A copy: the runner changes her values as she plays, and the level may be built again.
        var start = new PlayerInfo { weight = data.Player.weight, energy = data.Player.energy, beauty = data.Player.beauty };
        Transform? endSpot = null;
        var parts = BuildParts(scene, level, course => endSpot = LevelBuilder.Build(data, course).EndSpot, start);
        // The minigame plays where the road ends.
        if (endSpot is not null) parts.EndOfLevel.Transform.SetPositionAndRotation(endSpot.Position, endSpot.Rotation);
        parts.EndOfLevel.ending = data.EndingIndex;
        ApplyTheme(scene, ThemeCatalogue.Get(data.Theme), parts.CameraRig);
        parts.Hud.Controller.levelName = data.Name;
        PlayPreparation.Run();
        return parts;
    }

    /// <summary>The theme's light, fog and sky: the sky dome follows the main camera inside its far clip.</summary>
    static void ApplyTheme(Scene scene, LevelTheme theme, CameraFollow rig)
    {
        var look = scene.RenderSettings;
        look.FogColor = theme.Fog;
        look.LightColor = theme.Light;
        look.LightDirection = theme.LightDirection;
        look.AmbientColor = theme.Ambient;
        if (rig.GameObject.GetComponentInChildren<Camera>() is not { } camera) return;
        camera.ClearColor = theme.Fog;
        SceneryBuilder.Sky(theme, camera.Transform, FogEnd);
    }

    public static LevelParts BuildParts(Scene scene, int level, Action<Transform>? placeCourse, PlayerInfo? start = null)
    {
        ArgumentNullException.ThrowIfNull(scene);
        // Course objects count themselves into the level's totals when they start; last level's
        // numbers must be gone before the first of them does.
        TrackingData.Reset();

        var look = scene.RenderSettings;
        look.FogColor = Color.FromHex("#FFE3EE");
        look.FogStart = 45f;
        look.FogEnd = FogEnd;
        look.AmbientColor = new Color(0.55f, 0.52f, 0.6f);

        BootSceneBuilder.AddPersistentManagers();

        // The flow is created before the course so that its start (which also resets the
        // counters) runs before any course object's.
        var levelObject = new GameObject($"Level {level}");
        var flow = levelObject.AddComponent<GameController>();
        var hud = HudBuilder.Build(flow);

        var runner = BuildRunner(start ?? LevelFormat.DefaultPlayer());
        CoursePools.Warm(runner.Transform);
        var rig = BuildCameraRig();

        var revive = new GameObject("RevivePoint");
        revive.Transform.Position = StartPoint;
        var paths = new GameObject("Paths");

        var course = new GameObject("Course");
        var eolObject = new GameObject("EndOfLevel", course.Transform);
        var eolTemplates = new GameObject("EndOfLevelTemplates", course.Transform);
        eolTemplates.SetActive(false);
        var minigames = new List<GameObject>(CourseCatalogue.Minigames.Count);
        foreach (var kit in CourseCatalogue.Minigames) minigames.Add(kit.Build(eolTemplates.Transform));
        var eol = eolObject.AddComponent<EOLController>(c => c.randomEol = minigames);

        var helper = levelObject.AddComponent<GameHelper>(h =>
        {
            h.player = runner;
            h.cameraFollow = rig;
            h.paths = paths.Transform;
            h.revivePoint = revive.Transform;
        });
        helper.inAppReviewHub = ReviewPanelBuilder.Build();
        helper.bedTapTapController = BedPanel.Build();
        // The counter goes under the key cards' dim backdrop, which shows the count itself.
        ProgressBuilder.BuildKeyCounter(hud.Canvas.Transform);
        helper.keyCards = ProgressBuilder.BuildKeyCards(hud.Canvas.Transform);
        PauseMenuBuilder.Build(flow, hud);
        helper.WinHubOpener += hud.Controller.OpenWinHub;
        helper.FailHubOpener += hud.Controller.OpenFailHub;

        placeCourse?.Invoke(course.Transform);
        return new LevelParts(helper, flow, hud, runner, rig, course.Transform, eol);
    }

    static PlayerController BuildRunner(PlayerInfo start)
    {
        // She wears what the player chose in the shop.
        var player = PlayerTemplate.Build(start, CourseLayout.ROAD_LAYER, WALKING_SPEED, RUN_SPEED, RunnerOutfit.Worn).Player;
        player.Transform.Position = StartPoint;
        return player;
    }

    static CameraFollow BuildCameraRig()
    {
        var rig = new GameObject("CameraRig");
        rig.Transform.Position = StartPoint + CameraBehind;
        var mount = CameraFollow.AddShakeMount(rig.Transform);
        var cameraObject = new GameObject("Main Camera", mount);
        cameraObject.Transform.LocalEulerAngles = new Vector3(20f, 0f, 0f);
        cameraObject.AddComponent<Camera>(c => { c.FieldOfView = 55f; c.ClearColor = Color.FromHex("#BFE3FF"); c.FarClip = FarClip; });
        var downRoad = rig.AddComponent<DownRoadCamera>(d => { d.cameraTran = cameraObject.Transform; d.camPos = new Vector3(0f, 2f, 1f); d.camEulerRot = new Vector3(35f, 0f, 0f); });
        var normal = rig.AddComponent<DownRoadCamera>(d => { d.cameraTran = cameraObject.Transform; d.camEulerRot = new Vector3(20f, 0f, 0f); });
        return rig.AddComponent<CameraFollow>(f => { f.timeDelta = 10f; f.roadDownCamera = downRoad; f.defaultCamera = normal; f.shakeMount = mount; });
    }
}
