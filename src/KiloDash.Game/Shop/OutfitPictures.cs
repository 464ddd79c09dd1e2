using System.Numerics;
using System.Runtime.CompilerServices;
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;

namespace KiloDash.Game;

/// <summary>
/// A picture of every outfit piece, taken from the runner's own model: the first ask starts a
/// small studio far below the world that dresses a figure in each piece and has a camera draw it
/// once into the piece's render texture (one category a frame). The pictures are kept for the
/// whole run of the host. The background is clear, so a picture tinted black is the piece's
/// silhouette. Without a window (headless) nothing can be drawn: there are no pictures.
/// </summary>
public static class OutfitPictures
{
    /// <summary>Width and height of a picture in pixels.</summary>
    public const int Size = 256;

    /// <summary>Tint that shows a picture as a dark silhouette.</summary>
    public static readonly Color Silhouette = new(0.16f, 0.1f, 0.26f, 0.85f);

    static readonly ConditionalWeakTable<Runtime, RenderTexture[][]> Taken = new();

    /// <summary>
    /// The picture of a piece, for a <see cref="RawImage.Texture"/>; null without a window or for
    /// a piece the catalogue does not have. It may take a few frames after the first ask to be drawn
    /// (<see cref="IsReady"/>).
    /// </summary>
    public static RenderTexture? Get(int category, int piece)
    {
        if (!OutfitCatalogue.Has(category, piece)) return null;
        var runtime = Runtime.Current;
        if (runtime.IsHeadless) return null;
        if (!Taken.TryGetValue(runtime, out var pictures))
        {
            pictures = new RenderTexture[OutfitCatalogue.Count][];
            for (int c = 0; c < pictures.Length; c++)
            {
                pictures[c] = new RenderTexture[OutfitCatalogue.Categories[c].Pieces.Count];
                for (int p = 0; p < pictures[c].Length; p++) pictures[c][p] = new RenderTexture(Size, Size) { Still = true };
            }
            Taken.Add(runtime, pictures);
            OutfitStudio.Open(pictures);
        }
        return pictures[category][piece];
    }

    static readonly ConditionalWeakTable<Runtime, Func<int, int, object?>> Provided = new();

    /// <summary>
    /// Pictures this host's panels show in place of the studio's (a test's, or a headless
    /// preview's): a <see cref="Texture2D"/>, a <see cref="RenderTexture"/> or null per piece.
    /// </summary>
    public static void Provide(Func<int, int, object?> pictures) => Provided.AddOrUpdate(Runtime.Current, pictures);

    /// <summary>What a panel shows for a piece: a provided picture, else the studio's; null for none.</summary>
    public static object? Picture(int category, int piece) =>
        Provided.TryGetValue(Runtime.Current, out var provided) ? provided(category, piece) : Get(category, piece);

    /// <summary>True once the piece's picture has been drawn.</summary>
    public static bool IsReady(int category, int piece) => Get(category, piece) is { RenderCount: > 0 };

    /// <summary>
    /// Shows a piece's picture on <paramref name="image"/>, as it is or as a silhouette. Without a
    /// picture (headless) the image shows a soft plain placeholder instead.
    /// </summary>
    public static void Show(RawImage image, int category, int piece, bool silhouette = false)
    {
        ArgumentNullException.ThrowIfNull(image);
        var picture = Get(category, piece);
        image.Texture = picture;
        image.Color = picture is null ? Placeholder : silhouette ? Silhouette : Color.White;
    }

    static readonly Color Placeholder = new(1f, 1f, 1f, 0.35f);
}

/// <summary>
/// Takes the outfit pictures: for one category at a time a figure per piece, dressed in the
/// runner's own look with only that piece changed, and a camera that draws it into the piece's
/// texture. Once every texture of the category has been drawn the figures go and the next
/// category follows; after the last the studio removes itself. It lives through scene loads.
/// </summary>
public sealed class OutfitStudio : Behaviour
{
    /// <summary>Far below any course and beyond every game camera's reach.</summary>
    static readonly Vector3 Origin = new(0f, -600f, 0f);

    /// <summary>The figures' weight in the pictures: slim, as she starts.</summary>
    const float PictureWeight = 30f;

    RenderTexture[][] pictures = [];
    int category = -1;
    readonly List<Camera> cameras = new();
    GameObject? set;

    public static void Open(RenderTexture[][] pictures)
    {
        var go = new GameObject("OutfitStudio");
        go.Transform.Position = Origin;
        go.AddComponent<OutfitStudio>(s => s.pictures = pictures);
        DontDestroyOnLoad(go);
    }

    protected override void Update()
    {
        if (category >= 0 && !Drawn()) return;
        if (set is not null) Destroy(set);
        category++;
        if (category >= pictures.Length) { Destroy(GameObject); return; }
        set = Stage(category);
    }

    bool Drawn()
    {
        for (int i = 0; i < cameras.Count; i++)
            if (cameras[i].TargetTexture is { RenderCount: 0 }) return false;
        return true;
    }

    GameObject Stage(int c)
    {
        cameras.Clear();
        var stage = new GameObject($"Category {c}", Transform);
        stage.Transform.LocalPosition = Vector3.Zero;
        var shot = OutfitCatalogue.Categories[c].Shot;
        for (int p = 0; p < pictures[c].Length; p++)
        {
            // Apart far enough that no camera sees a neighbour.
            var spot = new GameObject($"Piece {p}", stage.Transform);
            spot.Transform.LocalPosition = new Vector3(p * 12f, 0f, 0f);
            var rig = RunnerModel.Build(spot.Transform, RunnerOutfit.LookWith(null, c, p));
            Pose(rig);
            var cam = new GameObject("Camera", spot.Transform).AddComponent<Camera>(k =>
            {
                k.FieldOfView = 34f;
                k.NearClip = 0.05f;
                k.FarClip = shot.Distance + 2.5f;
                k.ClearColor = Color.Clear;
                k.TargetTexture = pictures[c][p];
            });
            var target = spot.Transform.TransformPoint(shot.Target);
            float yaw = shot.Yaw * MathX.Deg2Rad, pitch = shot.Pitch * MathX.Deg2Rad;
            var from = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
            cam.Transform.Position = target + from * shot.Distance;
            cam.Transform.LookAt(target);
            cameras.Add(cam);
        }
        return stage;
    }

    static void Pose(RunnerRig rig)
    {
        if (rig.body is { BlendShapeCount: > 0 } body) body.SetBlendShapeWeight(0, PictureWeight);
        rig.FollowWeight();
        // Arms a little away from her sides, so the top and the bag read clearly.
        if (rig.upperArmL is { } l) l.LocalRotation = MathX.Euler(new Vector3(0f, 0f, -12f));
        if (rig.upperArmR is { } r) r.LocalRotation = MathX.Euler(new Vector3(0f, 0f, 12f));
    }
}
