using System.Numerics;
using KiloDash.Engine;
using static KiloDash.Game.StageProps;
using static KiloDash.Game.UiKit;

namespace KiloDash.Game.Content.EndOfLevel;

/// <summary>
/// The tap race's template: a track at the end of the road with a finish arch, the player's
/// figure and a rival side by side on it, crash mats either side, the camera mark, the shove's
/// burst and the screen panel (scores, power bar, timer ring, countdown, tap area, outcome).
/// Built switched off; the end-of-level controller places a live copy.
/// </summary>
public static class ButtBattleTemplate
{
    public const float FigureZ = 3f;
    public const float FigureGap = 0.5f;
    public const int CanvasSortOrder = 20;

    static readonly Color Track = Color.FromHex("#C9B8F5");
    static readonly Color Lane = Color.FromHex("#FFFFFF");
    static readonly Color Post = Color.FromHex("#F57FAE");
    static readonly Color Banner = Color.FromHex("#FFE27A");
    static readonly Color Mat = Color.FromHex("#9FE3C8");
    static readonly Color Podium = Color.FromHex("#FBFBFF");
    static readonly Color PlayerColour = Color.FromHex("#F57FAE");
    static readonly Color Ink = Color.FromHex("#3B2A4A");

    public static ButtBattle Build(Transform? parent, string name = "ButtBattle")
    {
        var root = new GameObject(name, parent);
        Stage(root.Transform);

        // The runner's figure wears her shop outfit; the rival stays in the plain look.
        var player = BattleFigure.Build(root.Transform, "PlayerFigure", look: RunnerOutfit.Worn);
        player.Root.Transform.LocalPosition = new Vector3(-FigureGap, 0.22f, FigureZ);
        var npc = BattleFigure.Build(root.Transform, "RivalFigure", BattleFigure.RivalTop);
        npc.Root.Transform.LocalPosition = new Vector3(FigureGap, 0.22f, FigureZ);

        // The rig is taken forward by its distance to this mark plus 4, which leaves it 8 behind the figures.
        var camPos = new GameObject("CamPos", root.Transform);
        camPos.Transform.LocalPosition = new Vector3(0f, 4.5f, FigureZ - 12f);

        var effect = Burst(root.Transform);
        var ui = Screen(root.Transform);

        var battle = root.AddComponent<ButtBattle>(b =>
        {
            b.uiPanel = ui.Panel;
            b.actionButton = ui.TapArea;
            b.playerMesh = player.Rig.body;
            b.npcMesh = npc.Rig.body;
            b.playerRigid = player.Body;
            b.npcRigid = npc.Body;
            b.camPos = camPos.Transform;
            b.playerAnim = player.Animator;
            b.npcAnim = npc.Animator;
            b.countDownImg = ui.Ring;
            b.startPlayTxt = ui.Countdown;
            b.tapBtnObject = ui.TapArea;
            b.playerScoreTxt = ui.PlayerScore;
            b.npcScoreTxt = ui.NpcScore;
            b.buttEffect = effect;
            b.powerBar = ui.Power;
            b.resultTxt = ui.Result;
        });
        root.SetActive(false);
        return battle;
    }

    // ---- world ----

    static void Stage(Transform parent)
    {
        var stage = new GameObject("Stage", parent);
        var trackSize = new Vector3(10f, 0.2f, 14f);
        var track = Block(stage.Transform, "Track", new Vector3(0f, 0.1f, 5f), trackSize, Track);
        track.AddComponent<BoxCollider>(c => c.Size = trackSize);
        for (int i = -1; i <= 1; i += 2)
            Block(stage.Transform, "Lane", new Vector3(2.6f * i, 0.205f, 5f), new Vector3(0.12f, 0.01f, 14f), Lane);

        // A chequered finish line across the track, the figures just beyond it.
        for (int x = 0; x < 20; x++)
            for (int z = 0; z < 2; z++)
                if ((x + z) % 2 == 0)
                    Block(stage.Transform, "Check", new Vector3(-4.75f + x * 0.5f, 0.205f, 1.25f + z * 0.5f), new Vector3(0.5f, 0.01f, 0.5f), Ink);
        for (int i = -1; i <= 1; i += 2)
        {
            Block(stage.Transform, "Podium", new Vector3(FigureGap * i, 0.21f, FigureZ), new Vector3(0.8f, 0.02f, 0.8f), Podium);
            Block(stage.Transform, "Post", new Vector3(4.8f * i, 2.1f, 1.5f), new Vector3(0.3f, 4f, 0.3f), Post);
            // Soft landings for whoever is shoved off.
            var matSize = new Vector3(4f, 0.5f, 6f);
            Block(stage.Transform, "CrashMat", new Vector3(8.5f * i, 0.25f, FigureZ), matSize, Mat).AddComponent<BoxCollider>(c => c.Size = matSize);
            // A padded wall at the mat's far end: a shoved figure lands about halfway along it and
            // would slide on over the edge.
            var padSize = new Vector3(0.5f, 2.5f, 6f);
            Block(stage.Transform, "CrashPad", new Vector3(10.75f * i, 1.25f, FigureZ), padSize, Post).AddComponent<BoxCollider>(c => c.Size = padSize);
        }
        Block(stage.Transform, "Banner", new Vector3(0f, 4.1f, 1.5f), new Vector3(9.9f, 0.8f, 0.2f), Banner);
        var label = new GameObject("BannerLabel", stage.Transform);
        // Well clear of the banner's face: nearer, the far race camera's depth test ate the tops of the letters.
        label.Transform.LocalPosition = new Vector3(0f, 4.1f, 1.2f);
        label.AddComponent<TextMesh>(t => { t.Text = "FINISH"; t.Color = Ink; t.CharacterSize = 0.6f; });
    }

    // Stars and hearts bursting from where the hips meet; switched on at the shove.
    static GameObject Burst(Transform parent)
    {
        var go = new GameObject("ButtEffect", parent);
        go.Transform.LocalPosition = new Vector3(0f, 1f, FigureZ);
        go.AddComponent<ParticleSystem>(p =>
        {
            p.SetSphereBurst(60, 0.2f, new FloatRange(2f, 5f), new FloatRange(0.5f, 1f), 0.3f);
            p.Gravity = 0.5f;
            p.StartColor = Banner;
            p.EndColor = PlayerColour.WithAlpha(0f);
            p.StartSize = 0.16f;
            p.EndSize = 0.04f;
        });
        go.SetActive(false);
        return go;
    }

    // ---- screen ----

    sealed record ScreenParts(GameObject Panel, GameObject TapArea, Image Ring, Text Countdown, Text PlayerScore, Text NpcScore, Image Power, Text Result);

    static ScreenParts Screen(Transform parent)
    {
        var root = new GameObject("TapRaceCanvas", parent);
        root.AddComponent<Canvas>(c => c.SortOrder = CanvasSortOrder);
        RectTransform.Of(root);

        var panel = Node("Panel", root.Transform);
        RectTransform.Of(panel).StretchToParent();

        // The tap area covers the whole screen first: a tap anywhere counts.
        var (tapArea, _) = TapArea(panel.Transform, "TapArea", 330f, 520f, Palette.Runner, Palette.RunnerLight, 26f, 150f, 0.35f);
        var prompt = Label(tapArea.Transform, "TapPrompt", "TAP! TAP! TAP!", 120f, Palette.Runner, new Vector2(0.5f, 0f), new Vector2(0f, 720f), new Vector2(1000f, 160f));
        prompt.GameObject.AddComponent<UiPulse>(p => { p.scale = 1.12f; p.period = 0.25f; });

        // Scores and the power bar: pink for her share, purple for the rival's.
        var top = Node("Scores", panel.Transform);
        Place(top, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(1000f, 240f));
        Paint(top, UiShape.RoundedRectangle, Palette.GlassWhite, 60f).RaycastTarget = false;
        Label(top.Transform, "YouLabel", "YOU", 54f, Palette.Runner, new Vector2(0f, 1f), new Vector2(120f, -50f), new Vector2(220f, 70f));
        Label(top.Transform, "RivalLabel", "RIVAL", 54f, BattleFigure.RivalTop, new Vector2(1f, 1f), new Vector2(-120f, -50f), new Vector2(220f, 70f));
        var playerScore = Label(top.Transform, "PlayerScore", "0", 110f, Palette.Runner, new Vector2(0f, 0f), new Vector2(120f, 80f), new Vector2(220f, 130f));
        var npcScore = Label(top.Transform, "NpcScore", "0", 110f, BattleFigure.RivalTop, new Vector2(1f, 0f), new Vector2(-120f, 80f), new Vector2(220f, 130f));
        var barBack = Node("PowerBack", top.Transform);
        Place(barBack, new Vector2(0.5f, 0.5f), new Vector2(0f, -10f), new Vector2(520f, 64f));
        Paint(barBack, UiShape.RoundedRectangle, BattleFigure.RivalTop, 32f).RaycastTarget = false;
        var bar = Node("Power", barBack.Transform);
        RectTransform.Of(bar).StretchToParent(6f);
        var power = Paint(bar, UiShape.RoundedRectangle, Palette.Runner, 26f);
        power.RaycastTarget = false;
        power.Type = ImageType.Filled;
        power.FillMethod = FillMethod.Horizontal;
        power.FillOrigin = FillOrigin.Left;
        power.FillAmount = 0.5f;

        // The timer ring under the scores.
        var ringBack = Node("TimerBack", panel.Transform);
        Place(ringBack, new Vector2(0.5f, 1f), new Vector2(0f, -400f), new Vector2(170f, 170f));
        Paint(ringBack, UiShape.Circle, Palette.GlassWhite).RaycastTarget = false;
        var ringNode = Node("Timer", ringBack.Transform);
        RectTransform.Of(ringNode).StretchToParent(12f);
        var ring = Paint(ringNode, UiShape.Circle, Palette.Lemon);
        ring.RaycastTarget = false;
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillOrigin = FillOrigin.Top;
        ring.FillAmount = 1f;

        var countdown = Label(panel.Transform, "Countdown", "3", 360f, Palette.TextLight, new Vector2(0.5f, 0.5f), new Vector2(0f, 150f), new Vector2(900f, 420f));
        countdown.OutlineColor = Palette.TextDark;
        countdown.OutlineWidth = 8f;

        // Low on the screen, over the stage floor: clear of the FINISH banner and the figures' heads.
        var result = Label(root.Transform, "Result", "", 150f, Palette.TextLight, new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(1000f, 240f));
        result.OutlineColor = Palette.TextDark;
        result.OutlineWidth = 8f;
        result.GameObject.SetActive(false);

        panel.SetActive(false);
        return new ScreenParts(panel, tapArea, ring, countdown, playerScore, npcScore, power, result);
    }

    static Text Label(Transform parent, string name, string content, float size, Color colour, Vector2 anchor, Vector2 position, Vector2 box) =>
        UiKit.Label(parent, name, content, size, colour, anchor, position, box, wrap: false);
}

/// <summary>Breathes a screen element in and out while it is shown.</summary>
public sealed class UiPulse : Behaviour
{
    public float scale = 1.1f;
    public float period = 0.3f;

    protected override void OnEnable()
    {
        var rect = RectTransform.Of(GameObject);
        rect.Transform.LocalScale = Vector3.One;
        rect.DOScale(scale, period).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable() => RectTransform.Of(GameObject).DOKill();
}
