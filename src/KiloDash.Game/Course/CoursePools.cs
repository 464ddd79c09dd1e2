using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Fills the tween pools, as a level is built, with as many tweens of each kind as its course
/// objects keep alive at once: a heavy wall's count-down starts a body-shape tween for every
/// kilogram, and a dancing girl's bump moves the runner to her hip. The first push or bump of a
/// run then allocates nothing, as the later ones do not.
/// </summary>
public static class CoursePools
{
    /// <summary>Moves of the runner alive at once: a bump's step to the hip, a wall's push or bounce.</summary>
    public const int Moves = 4;

    static readonly Action<float> Ignore = static _ => { };

    /// <param name="runner">A transform to aim the moves at; they are killed before they run.</param>
    public static void Warm(Transform runner)
    {
        ArgumentNullException.ThrowIfNull(runner);
        for (int i = 0; i < PlayerSkin.MaxOverlappingShapes; i++) Tweens.Float(0f, 0f, 1f, Ignore).SetRecyclable().Kill();
        var at = runner.Position;
        for (int i = 0; i < Moves; i++)
        {
            runner.DOMove(at, 0.2f).SetRecyclable().Kill();
            runner.DOMoveZ(at.Z, 0.2f).SetRecyclable().Kill();
        }
    }
}
