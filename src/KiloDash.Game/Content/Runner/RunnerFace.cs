using System.Numerics;
using KiloDash.Engine;

namespace KiloDash.Game.Content.Runner;

/// <summary>
/// Her eyes blink: every few seconds, now and then twice, the eyes squeeze shut for a moment.
/// The pauses come from a little sequence of her own, so blinking draws nothing from the game's
/// seeded randomness.
/// </summary>
public sealed class RunnerBlink : Behaviour
{
    public Transform? eyes;

    /// <summary>Seconds a blink takes, closing and opening.</summary>
    public const float BlinkTime = 0.16f;

    float _wait = 1.2f;
    float _closing = -1f;
    uint _seed = 0x9E3779B9u;

    /// <summary>How open her eyes are now, 0 shut to 1 open.</summary>
    public float Openness { get; private set; } = 1f;

    protected override void LateUpdate()
    {
        if (eyes is null) return;
        float dt = Time.DeltaTime;
        if (_closing >= 0f)
        {
            _closing += dt;
            float t = _closing / BlinkTime;
            if (t >= 1f)
            {
                _closing = -1f;
                Openness = 1f;
                // Now and then a quick second blink.
                _wait = Next() < 0.2f ? 0.12f : 1.8f + 2.6f * Next();
            }
            else Openness = MathF.Abs(1f - 2f * t);
        }
        else
        {
            _wait -= dt;
            if (_wait <= 0f) _closing = 0f;
        }
        eyes.LocalScale = new Vector3(1f, 0.08f + 0.92f * Openness, 1f);
    }

    float Next()
    {
        _seed ^= _seed << 13;
        _seed ^= _seed >> 17;
        _seed ^= _seed << 5;
        return (_seed & 0xFFFFFF) / (float)0x1000000;
    }
}

/// <summary>
/// Her ponytail swings after her: the tip lags behind the head's movement on a damped spring,
/// so it trails back as she speeds up, swings out as she steers and bounces with her stride.
/// </summary>
[VisualOnly]
public sealed class HairSway : Behaviour
{
    public Transform? tail, tip;

    /// <summary>How strongly the tail answers a push (degrees per unit of acceleration), how stiff it springs back, how fast it settles.</summary>
    public float response = 200f, stiffness = 90f, damping = 9f;

    Vector3 _last, _lastVelocity, _angle, _speed;
    bool _started;

    protected override void LateUpdate()
    {
        if (tail is null || tip is null) return;
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        var at = tail.Position;
        if (!_started) { _last = at; _started = true; return; }
        var velocity = (at - _last) / dt;
        var push = tail.InverseTransformDirection((velocity - _lastVelocity) / dt);
        _last = at;
        _lastVelocity = velocity;
        // Forward pushes swing the tip back (+X), sideways ones to the other side (Z), upward ones down.
        var drive = new Vector3(MathF.Abs(push.Z) * 0.3f + push.Z - push.Y * 0.5f, 0f, push.X) * response;
        var accel = drive - _angle * stiffness - _speed * damping;
        _speed += accel * dt;
        _angle += _speed * dt;
        _angle = Vector3.Clamp(_angle, new Vector3(-35f, 0f, -40f), new Vector3(55f, 0f, 40f));
        tip.LocalRotation = MathX.Euler(_angle);
    }
}
