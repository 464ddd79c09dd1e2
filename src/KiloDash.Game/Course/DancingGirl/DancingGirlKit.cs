/*
 * Declares the dancing girl for level files, builds her scene object and animates her. The
 * catalogue reads Kit, whose template points at Build; that makes a trigger box, one animator, a
 * figure per candidate look, two hip markers and a weight label, then hands them to
 * DancingGirlObstacle. The animator's two triggers choose her state, and a DancerPoser on each
 * figure turns that state's name and phase into joint angles through CrowdPoser's per-frame
 * update. Figures of one girl share her animator, and girls share one controller.
 */
using System.Numerics;
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;
using static KiloDash.Game.CourseMeshes;

namespace KiloDash.Game;

/// <summary>
/// The dancing girl: a second character on the runner's rig, in one of four looks, dancing on the
/// road with her weight over her head. A runner at least as heavy bumps her off the road.
/// </summary>
public static class DancingGirlKit
{
    /// <summary>Her looks, in the order a random pick counts them.</summary>
    public static readonly RunnerLook[] Looks =
    [
        new()
        {
            // Name is the text a level writes in the look field, so renaming a look breaks levels
            // that ask for it. Colours and styles left out of an entry keep RunnerLook's own
            // defaults.
            Name = "disco", Hair = C("#F4D27A"), HairStyle = HairStyle.Pigtails, Top = C("#FFC23D"),
            Bottom = C("#9B4DFF"), Legwear = Legwear.Skirt, Accent = C("#FF4FA3"), Shoe = C("#FF4FA3"), Sole = C("#FFFFFF"), Lip = C("#E8335C"),
        },
        new()
        {
            Name = "salsa", Skin = C("#E9B994"), Hair = C("#2A1B1F"), HairStyle = HairStyle.Bun, Top = C("#E8283C"), Midriff = C("#E8283C"),
            Bottom = C("#D81E3A"), Legwear = Legwear.Skirt, Accent = C("#FFD84D"), Shoe = C("#301820"), Sole = C("#FFD84D"), Sock = C("#E9B994"), Lip = C("#B0122E"),
        },
        new()
        {
            Name = "pop", Skin = C("#C68A62"), Hair = C("#7B4DFF"), HairStyle = HairStyle.Bob, Top = C("#8BF25A"),
            Bottom = C("#3B5CA8"), Accent = C("#FF7A3D"), Shoe = C("#FFFFFF"), Sole = C("#FF7A3D"), Blush = C("#D9786E"),
        },
        new()
        {
            Name = "skater", Skin = C("#8D5A3B"), Hair = C("#24140E"), Top = C("#2EC4B6"), Bottom = C("#FFB400"),
            Accent = C("#FFFFFF"), Shoe = C("#1D1D2B"), Sole = C("#FFFFFF"), Sock = C("#FFB400"), Blush = C("#B0604E"), Lip = C("#A23B4E"),
        },
    ];

    /// <summary>
    /// Static fields initialise in textual order, so this must stay below Looks, which it reads,
    /// and above Kit, which takes it as the allowed values.
    /// </summary>
    static readonly string[] LookChoices = ["random", .. Looks.Select(l => l.Name)];

    /// <summary>
    /// The field names here are the keys Build reads from the placement, so change both together.
    /// CourseCatalogue.Check stops the load if a default leaves its range or "random" leaves the
    /// choices.
    /// </summary>
    public static readonly CourseKit Kit = new("dancingGirl", "Dancing girls: a runner at least as heavy bumps her off the road, a lighter one is knocked back.",
    [
        new("crowd.dancer", "A dancing girl with her weight over her head: at least as heavy, the runner hip-bumps her away; lighter, she is knocked back and loses 25 kg.",
        [
            LevelField.Number("weight", 0, 100, 0, "Her weight, kg; a runner of at least this weight bumps her away (0: every runner does)."),
            LevelField.Choice("look", "random", LookChoices, "Her look; \"random\" picks one of them as the level starts."),
            LevelField.Number("hip", 0.4, 1.5, 0.68, "How far beside her the runner stands to bump her, world units."),
        ], Build) { Width = 1f },
    ]);

    /// <summary>Her body shows her weight, in steps of this many kg so that girls of close weights share meshes.</summary>
    public const int BODY_STEP = 20;

    /// <summary>Her states.</summary>
    public static class States
    {
        /// <summary>
        /// These names tie the controller's states to the poses: DancerPoser picks pose and facing
        /// by comparing them, and a state it doesn't know gets the standing pose.
        /// </summary>
        public const string Idle = "Idle";
        public const string Dance = "Dance";
        public const string PushedOut = "PushedOut";
    }

    /// <summary>
    /// Built on first use and then shared, so placing many girls creates the states and transitions
    /// once.
    /// </summary>
    static readonly Lazy<AnimatorController> SharedController = new(CreateController);

    /// <summary>One controller for every girl (controllers are read-only once used).</summary>
    public static AnimatorController Controller => SharedController.Value;

    static AnimatorController CreateController()
    {
        // Parameter names come from DancingGirlObstacle, so the transitions below listen for the
        // same triggers it declares.
        var c = new AnimatorController("DancingGirl");
        c.AddParameter(AnimatorParameter.Trigger(DancingGirlObstacle.danceParam));
        c.AddParameter(AnimatorParameter.Trigger(DancingGirlObstacle.pushOutParam));
        c.AddState(States.Idle, 2f);
        c.AddState(States.Dance, 1.2f);
        c.AddState(States.PushedOut, 0.5f);
        c.DefaultState = States.Idle;
        // Both transitions start from any state, so a push interrupts the dance or the idle alike.
        // The durations are the blend times, shorter for the push so that she reacts sooner.
        c.AddAnyStateTransition(States.Dance).When(DancingGirlObstacle.danceParam, AnimatorConditionMode.If).WithDuration(0.2f);
        c.AddAnyStateTransition(States.PushedOut).When(DancingGirlObstacle.pushOutParam, AnimatorConditionMode.If).WithDuration(0.1f);
        return c;
    }

    static GameObject Build(Transform parent, Placement p)
    {
        float weight = p.Number("weight");
        string look = p.Text("look");
        float hip = p.Number("hip");
        var go = new GameObject("DancingGirl", parent);
        // Centre 0.9 and height 1.8 put the box from her feet at 0 up to 1.8.
        go.AddComponent<BoxCollider>(c => { c.IsTrigger = true; c.Center = new Vector3(0f, 0.9f, 0f); c.Size = new Vector3(0.8f, 1.8f, 0.7f); });
        var animator = go.AddComponent<Animator>(a => a.Controller = Controller);
        // Rounds to the nearest step, halves going to the even multiple: 47 gives 40, 50 (2.5
        // steps) also gives 40, and 70 (3.5 steps) gives 80. This shapes the body alone; the
        // obstacle below receives the exact weight.
        int body = (int)MathF.Round(weight / BODY_STEP) * BODY_STEP;
        var skins = new List<DanceGirlSkin>();
        foreach (var l in Looks)
        {
            // "random" lets all the looks through, so each is built and the obstacle gets the full
            // list; a named look leaves a list of one.
            if (look != "random" && l.Name != look) continue;
            var rig = RunnerModel.Build(go.Transform, l, body);
            rig.GameObject.AddComponent<DancerPoser>(d => { d.animator = animator; d.rig = rig; });
            // The hair object is found as the parent of the ponytail joint, so a rig without that
            // joint, or with it unparented, fails here.
            skins.Add(new DanceGirlSkin { body = rig.GameObject, hair = rig.ponytail!.Parent!.GameObject });
        }
        var left = new GameObject("LeftHip", go.Transform);
        // The markers are children of the girl, so they move with her. The default hip of 0.68
        // puts them at x -0.68 and 0.68.
        left.Transform.LocalPosition = new Vector3(-hip, 0f, 0f);
        var right = new GameObject("RightHip", go.Transform);
        right.Transform.LocalPosition = new Vector3(hip, 0f, 0f);
        var label = WeightLabel(go.Transform);
        go.AddComponent<DancingGirlObstacle>(g =>
        {
            g.animator = animator;
            g.weight = weight;
            g.leftHip = left.Transform;
            g.rightHip = right.Transform;
            g.skins = skins;
            g.weightLabel = label;
        });
        return go;
    }

    /// <summary>Her number over her head, big enough to read from behind the runner.</summary>
    internal static TextMesh WeightLabel(Transform parent)
    {
        var go = new GameObject("Weight", parent);
        go.Transform.LocalPosition = new Vector3(0f, 2.45f, 0f);
        return go.AddComponent<TextMesh>(t =>
        {
            t.CharacterSize = 0.62f;
            t.Color = DancingGirlObstacle.TooHeavyInk;
            t.OutlineColor = C("#2B1B3A");
        });
    }
}

/// <summary>Poses a dancing girl: a hip-swaying disco dance facing the runner, and arms and legs flung out as she flies.</summary>
public sealed class DancerPoser : CrowdPoser
{
    const float Tau = MathF.PI * 2f;

    /// <summary>
    /// Degrees turned so far in the current flight.
    /// </summary>
    float _spin;

    private protected override RunnerPoser.Pose PoseOf(in AnimatorStateInfo info) => info.Name switch
    {
        DancingGirlKit.States.Dance => DancePose(Loop(info.NormalizedTime)),
        DancingGirlKit.States.PushedOut => FlyPose(Loop(info.NormalizedTime)),
        _ => StandPose(),
    };

    /// <summary>
    /// CrowdPoser calls this once per update, for the current state, so advancing the spin here is
    /// sound. PoseOf can run twice in a blend and must stay free of such side effects.
    /// </summary>
    private protected override float FacingOf(in AnimatorStateInfo info, float dt)
    {
        if (info.Name == DancingGirlKit.States.PushedOut)
        {
            // She tumbles as she flies.
            _spin += 600f * dt;
            // The target gains 600 degrees a second, but CrowdPoser limits the turn to turnSpeed,
            // 540 by default, so she trails it.
            return 180f + _spin;
        }
        // Clearing the spin in other states makes the next flight start from facing the runner.
        _spin = 0f;
        // The dance sways her between 162 and 198 degrees, passing 180 at the loop's ends so that
        // the wrap doesn't jump.
        return info.Name == DancingGirlKit.States.Dance ? 180f + 18f * MathF.Sin(Loop(info.NormalizedTime) * Tau) : 180f;
    }

    static RunnerPoser.Pose StandPose()
    {
        var p = new RunnerPoser.Pose { Spine = new Vector3(2f, 0, 0), Head = new Vector3(-2f, 0, 0) };
        p.Arms(new Vector3(0, 0, 10f), new Vector3(-12f, 0, 0));
        p.Legs(new Vector3(0, 0, 2f), new Vector3(3f, 0, 0), Vector3.Zero);
        return p;
    }

    static RunnerPoser.Pose DancePose(float t)
    {
        // Two beats a loop: the hips swing to the beat, one arm points up while the other rests on her hip.
        float beat = MathF.Sin(t * Tau), bounce = MathF.Abs(MathF.Sin(t * Tau));
        // Turns the swing from -1..1 into a 0..1 arm weight: 0.5 at beat 0, 1 at beat 1, before
        // smoothing.
        float up = RunnerPoser.Smooth(0.5f + 0.5f * beat);
        // Hips, spine and head roll with alternating signs (-14, 12, -10 at beat 1), so the upper
        // body counters the hips. The bounce lowers her from 0.03 to 0.07 at both ends of the
        // swing.
        var p = new RunnerPoser.Pose
        {
            HipsOffset = new Vector3(0.05f * beat, -0.03f - 0.04f * bounce, 0),
            Hips = new Vector3(0, 12f * beat, -14f * beat),
            Spine = new Vector3(4f, -10f * beat, 12f * beat),
            Head = new Vector3(-4f, 8f * beat, -10f * beat),
            Ponytail = new Vector3(10f, 0, 25f * beat),
        };
        // Pointing up and out, or a hand on the hip.
        var pointUpper = new Vector3(-160f, 0, 25f);
        var pointLower = new Vector3(-8f, 0, 0);
        var hipUpper = new Vector3(12f, 0, 40f);
        var hipLower = new Vector3(-95f, 0, 0);
        // The arms use opposite weights, up and 1 - up, so one rises exactly as the other comes
        // down to the hip.
        p.UpperArmR = Vector3.Lerp(hipUpper, pointUpper, up);
        p.LowerArmR = Vector3.Lerp(hipLower, pointLower, up);
        p.UpperArmL = RunnerPoser.Pose.M(Vector3.Lerp(hipUpper, pointUpper, 1f - up));
        p.LowerArmL = RunnerPoser.Pose.M(Vector3.Lerp(hipLower, pointLower, 1f - up));
        // The knee on the side the hips leave bends.
        p.ThighR = new Vector3(-18f * MathF.Max(0f, -beat), 0, 5f);
        p.ThighL = new Vector3(-18f * MathF.Max(0f, beat), 0, -5f);
        // Max keeps one leg near straight while the other bends: at beat -1 the right shin is at
        // 40 degrees and the left stays at 6.
        p.ShinR = new Vector3(6f + 34f * MathF.Max(0f, -beat), 0, 0);
        p.ShinL = new Vector3(6f + 34f * MathF.Max(0f, beat), 0, 0);
        p.FootR = new Vector3(-10f * MathF.Max(0f, -beat), 0, 0);
        p.FootL = new Vector3(-10f * MathF.Max(0f, beat), 0, 0);
        return p;
    }

    static RunnerPoser.Pose FlyPose(float t)
    {
        // One sine drives all the limbs with opposite signs left and right, so they flail in turn
        // and the loop closes smoothly.
        float s = MathF.Sin(t * Tau);
        var p = new RunnerPoser.Pose
        {
            Spine = new Vector3(-20f, 0, 10f * s),
            Head = new Vector3(-15f, 0, 0),
            Ponytail = new Vector3(-40f, 0, 30f * s),
        };
        p.UpperArmR = new Vector3(-150f + 30f * s, 0, 60f);
        p.UpperArmL = new Vector3(-150f - 30f * s, 0, -60f);
        p.LowerArmR = p.LowerArmL = new Vector3(-20f, 0, 0);
        // At a quarter of the loop, s is 1: the thighs are at -15 and -85 degrees, the shins at 30
        // and 70.
        p.ThighR = new Vector3(-50f + 35f * s, 0, 20f);
        p.ThighL = new Vector3(-50f - 35f * s, 0, -20f);
        p.ShinR = new Vector3(50f - 20f * s, 0, 0);
        p.ShinL = new Vector3(50f + 20f * s, 0, 0);
        return p;
    }
}
