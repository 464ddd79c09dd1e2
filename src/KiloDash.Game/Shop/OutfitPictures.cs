using System.Numerics;
using System.Runtime.CompilerServices;
using KiloDash.Engine;
using KiloDash.Game.Content.Runner;

namespace KiloDash.Game;

/// <summary>
/// A picture of each outfit piece, taken from the runner's own model when first asked for: a
/// small studio far below the world dresses a figure in the piece and has a camera draw it once
/// into the piece's still (one piece a frame, in the order asked). The pictures are kept for the
/// whole run of the host. The background is clear, so a picture tinted black is the piece's
/// silhouette. Without a window (headless) nothing can be drawn: there are no pictures.
/// </summary>
public static class OutfitPictures
{
    /// <summary>Width and height of a picture in pixels.</summary>
    public const int Size = 256;

    /// <summary>Tint that shows a picture as a dark silhouette.</summary>
    public static readonly Color Silhouette = new(0.16f, 0.1f, 0.26f, 0.85f);

    static readonly ConditionalWeakTable<Runtime, RenderTexture?[][]> Taken = new();

    /// <summary>
    /// The picture of a piece, for a <see cref="RawImage.Texture"/>; null without a window or for
    /// a piece the catalogue does not have. The first ask puts it in the studio's queue: it is
    /// drawn a frame or a few later (<see cref="IsReady"/>) and shows clear until then.
    /// </summary>
    public static RenderTexture? Get(int category, int piece)
    {
        if (!OutfitCatalogue.Has(category, piece)) return null;
        var runtime = Runtime.Current;
        if (runtime.IsHeadless) return null;
        if (!Taken.TryGetValue(runtime, out var pictures))
        {
            pictures = new RenderTexture?[OutfitCatalogue.Count][];
            for (int c = 0; c < pictures.Length; c++) pictures[c] = new RenderTexture?[OutfitCatalogue.Categories[c].Pieces.Count];
            Taken.Add(runtime, pictures);
        }
        if (pictures[category][piece] is { } picture) return picture;
        picture = pictures[category][piece] = new RenderTexture(Size, Size) { Still = true };
        OutfitStudio.Ask(category, piece, picture);
        return picture;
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
/// Takes the outfit pictures asked for, one a frame: a figure dressed in the runner's own look
/// with only that piece changed, and a camera that draws it into the piece's still. Once it is
/// drawn the figure goes and the next piece follows; with none left the studio removes itself
/// until the next ask. It lives through scene loads.
/// </summary>
public sealed class OutfitStudio : Behaviour
{
    /// <summary>Far below any course and beyond every game camera's reach.</summary>
    static readonly Vector3 Origin = new(0f, -600f, 0f);

    /// <summary>The figures' weight in the pictures: slim, as she starts.</summary>
    const float PictureWeight = 30f;

    readonly Queue<(int Category, int Piece, RenderTexture Picture)> asked = new();
    Camera? camera;
    GameObject? set;

    static readonly ConditionalWeakTable<Runtime, OutfitStudio> Open = new();

    /// <summary>Queues a piece's picture, opening the studio if it is not.</summary>
    public static void Ask(int category, int piece, RenderTexture picture)
    {
        var runtime = Runtime.Current;
        if (!Open.TryGetValue(runtime, out var studio))
        {
            var go = new GameObject("OutfitStudio");
            go.Transform.Position = Origin;
            studio = go.AddComponent<OutfitStudio>();
            DontDestroyOnLoad(go);
            Open.AddOrUpdate(runtime, studio);
        }
        studio.asked.Enqueue((category, piece, picture));
        // Staged at once when idle: an ask made while a scene loads is drawn on its first frame.
        if (studio.set is null) studio.StageNext();
    }

    protected override void Update()
    {
        if (camera is not null && camera.TargetTexture is { RenderCount: 0 }) return;
        if (set is not null) { Destroy(set); set = null; camera = null; }
        if (!StageNext())
        {
            Open.Remove(Runtime.Current);
            Destroy(GameObject);
        }
    }

    bool StageNext()
    {
        if (!asked.TryDequeue(out var next)) return false;
        set = Stage(next.Category, next.Piece, next.Picture);
        return true;
    }

    GameObject Stage(int c, int p, RenderTexture picture)
    {
        var spot = new GameObject($"Piece {c}.{p}", Transform);
        spot.Transform.LocalPosition = Vector3.Zero;
        var shot = OutfitCatalogue.Categories[c].Shot;
        var rig = RunnerModel.Build(spot.Transform, RunnerOutfit.LookWith(null, c, p));
        Pose(rig);
        var cam = new GameObject("Camera", spot.Transform).AddComponent<Camera>(k =>
        {
            k.FieldOfView = 34f;
            k.NearClip = 0.05f;
            k.FarClip = shot.Distance + 2.5f;
            k.ClearColor = Color.Clear;
            k.TargetTexture = picture;
        });
        var target = spot.Transform.TransformPoint(shot.Target);
        float yaw = shot.Yaw * MathX.Deg2Rad, pitch = shot.Pitch * MathX.Deg2Rad;
        var from = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        cam.Transform.Position = target + from * shot.Distance;
        cam.Transform.LookAt(target);
        camera = cam;
        return spot;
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
