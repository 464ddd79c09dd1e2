using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>Opens the road under a glass pane when the level starts, so the pane lies over its shaft.</summary>
public sealed class GlassOpening : Behaviour
{
    public float width, length;

    /// <summary>Road pieces opened under this pane.</summary>
    public int Opened { get; private set; }

    protected override void Start()
    {
        var p = Transform.Position;
        Opened = RoadHoles.OpenUnder(p, length, p.X - width * 0.5f, p.X + width * 0.5f);
        if (Opened == 0) Log.Warning($"Glass pane '{GameObject.Name}' at z = {p.Z} found no flat road under it; lay it on a straight piece.");
    }
}

/// <summary>The shattered pane: every shard drops down the shaft, tumbling, as soon as it is made.</summary>
public sealed class GlassShards : Behaviour
{
    public List<Transform> shards = new();

    protected override void Start()
    {
        for (int i = 0; i < shards.Count; i++)
        {
            var s = shards[i];
            int h = (i * 37 + 11) % 17;
            float drop = 5f + h * 0.25f, time = 0.7f + h * 0.035f;
            s.DOMove(s.Position - new Vector3(0f, drop, 0f), time).SetEase(Ease.InQuad);
            s.DOLocalRotate(new Vector3(40f + h * 9f, h * 21f, (h % 2 == 0 ? 1f : -1f) * (60f + h * 7f)), time);
        }
    }
}

/// <summary>The pane's numbers: read on the way in, gone once she is nearly on the glass, where they would fill the camera.</summary>
public sealed class GlassSign : Behaviour
{
    /// <summary>She is this close to the near edge when the sign goes.</summary>
    public const float HIDE_DISTANCE = 2f;

    protected override void Update()
    {
        if (GameHelper.Instance?.player is not { } player) return;
        if (player.Transform.Position.Z > Transform.Position.Z - HIDE_DISTANCE) GameObject.SetActive(false);
    }
}
