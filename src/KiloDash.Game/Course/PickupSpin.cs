using KiloDash.Engine;

namespace KiloDash.Game.Content.Course;

/// <summary>Turns a pickup slowly and bobs it, so it reads as collectable.</summary>
[VisualOnly]
public sealed class PickupSpin : Behaviour
{
    public float degreesPerSecond = 90f;
    public float bob = 0.12f;

    float baseY;
    float phase;

    protected override void Start()
    {
        baseY = Transform.LocalPosition.Y;
        // Neighbours out of step, from their place on the road.
        phase = Transform.Position.Z * 0.7f;
    }

    protected override void Update()
    {
        Transform.Rotate(0f, degreesPerSecond * Time.DeltaTime, 0f);
        var p = Transform.LocalPosition;
        Transform.LocalPosition = p with { Y = baseY + bob * MathF.Sin(Time.Elapsed * 3f + phase) };
    }
}
