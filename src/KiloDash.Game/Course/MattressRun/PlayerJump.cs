using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// On the runner: flies her along one curved arc at a time (a quadratic curve from the take-off
/// point bent toward a control point to the landing point) while the finger steers her left and
/// right inside the road's band. A dead runner drops out of the arc and its callback never runs.
/// </summary>
public sealed class PlayerJump : Behaviour
{
    /// <summary>How far one steering step reaches to either side, world units.</summary>
    public const float STEER_REACH = 1.5f;

    /// <summary>Steering rate during an arc: interpolation factor per second.</summary>
    public float horizontalSpeed = 3f;

    /// <summary>Set when she enters a landing mattress (or a second-floor mattress); the mattress run reads and clears it.</summary>
    public bool isLandingOnMattress;

    float _time;
    float _moveTime;
    Vector3 _startPos, _highPos, _endPos;
    Action? _callBack;
    bool _isStarted;

    PlayerController? player;

    /// <summary>An arc is being flown.</summary>
    public bool IsStarted => _isStarted;

    /// <summary>Seconds flown in the current arc.</summary>
    public float FlownTime => _time;

    /// <summary>Duration of the current arc, seconds.</summary>
    public float MoveTime => _moveTime;

    public Vector3 StartPos => _startPos;
    public Vector3 HighPos => _highPos;
    public Vector3 EndPos => _endPos;

    protected override void Awake() => player = GetComponent<PlayerController>();

    /// <summary>Starts an arc from <paramref name="startPosition"/> to <paramref name="endPosition"/> bent toward <paramref name="highest"/>, lasting <paramref name="time"/> seconds.</summary>
    public void CurveMove(Vector3 startPosition, Vector3 endPosition, Vector3 highest, float time, Action? callBack)
    {
        _startPos = startPosition;
        _highPos = highest;
        _endPos = endPosition;
        _callBack = callBack;
        _moveTime = time;
        _time = 0f;
        _isStarted = true;
    }

    protected override void Update()
    {
        if (player is { State: PlayerState.Dead })
        {
            _isStarted = false;
            return;
        }
        if (!_isStarted) return;
        _time += Time.DeltaTime;
        // Not clamped: the last frame lands a little past the end along the curve.
        Transform.Position = SteeredPoint(_time / _moveTime, Time.DeltaTime);
        if (_time > _moveTime)
        {
            _time = 0f;
            _isStarted = false;
            // The callback may start the next arc at once.
            _callBack?.Invoke();
        }
    }

    /// <summary>The curve point for <paramref name="t"/>, with her x steered by this frame's finger and written into the arc's three points.</summary>
    public Vector3 SteeredPoint(float t, float dt)
    {
        var p = Transform.Position;
        float x = p.X;
        var movement = player?.movement;
        if (movement is not null)
        {
            float step = horizontalSpeed * dt;
            if (movement.IsMoveLeft) x = MathX.Slerp(p, p + new Vector3(-STEER_REACH, 0f, 0f), step).X;
            if (movement.IsMoveRight) x = MathX.Slerp(p, p + new Vector3(STEER_REACH, 0f, 0f), step).X;
            if (!movement.IsTouchScreen) x = p.X;
            float edge = movement.RoadPoint.X + movement.ClampRoadX;
            if (x > edge) x = edge;
            edge = movement.RoadPoint.X - movement.ClampRoadX;
            if (x < edge) x = edge;
        }
        _startPos.X = x;
        _highPos.X = x;
        _endPos.X = x;
        return Bezier(_startPos, _highPos, _endPos, t);
    }

    /// <summary>The quadratic curve point lerp(lerp(s, h, t), lerp(h, e, t), t), t not clamped.</summary>
    public static Vector3 Bezier(Vector3 s, Vector3 h, Vector3 e, float t)
    {
        var a = s + (h - s) * t;
        var b = h + (e - h) * t;
        return a + (b - a) * t;
    }
}
