namespace KiloDash.Engine;

/// <summary>The host's clock. Frame time is scaled; the physics step is fixed.</summary>
public sealed class Clock
{
    public const float DefaultFixedDeltaTime = 0.02f;

    internal double TimeD;
    internal double UnscaledTimeD;
    internal double FixedTimeD;
    internal double Accumulator;
    internal bool InFixedStep;

    public float FixedDeltaTime { get; set; } = DefaultFixedDeltaTime;
    public float MaximumDeltaTime { get; set; } = 1f / 3f;
    public float TimeScale { get; set; } = 1f;
    public float DeltaTime { get; internal set; }
    public float UnscaledDeltaTime { get; internal set; }
    public int FrameCount { get; internal set; }
    public int FixedStepCount { get; internal set; }

    /// <summary>Game time in seconds; inside a physics step it is the physics time.</summary>
    public float Time => (float)(InFixedStep ? FixedTimeD : TimeD);
    public float UnscaledTime => (float)UnscaledTimeD;
    public float FixedTime => (float)FixedTimeD;

    internal void BeginFrame(float unscaledDelta, bool paused = false)
    {
        if (unscaledDelta < 0f) unscaledDelta = 0f;
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        UnscaledTimeD += unscaledDelta;
        // A paused game's time stands still; real time goes on.
        DeltaTime = paused ? 0f : MathF.Min(unscaledDelta, MaximumDeltaTime) * TimeScale;
        TimeD += DeltaTime;
        Accumulator += DeltaTime;
    }
}

/// <summary>Game-code access to the current host's clock.</summary>
public static class Time
{
    static Clock C => Runtime.Current.Clock;
    public static float Elapsed => C.Time;
    public static float DeltaTime => C.InFixedStep ? C.FixedDeltaTime : C.DeltaTime;
    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;
    public static float UnscaledTime => C.UnscaledTime;
    public static float FixedDeltaTime => C.FixedDeltaTime;
    public static float FixedTime => C.FixedTime;
    public static int FrameCount => C.FrameCount;
    public static float TimeScale { get => C.TimeScale; set => C.TimeScale = value; }
}

/// <summary>The one seeded random source of the current host.</summary>
public static class Rng
{
    static System.Random R => Runtime.Current.Random;

    /// <summary>An integer in [min, maxExclusive).</summary>
    public static int Range(int min, int maxExclusive) => maxExclusive <= min ? min : R.Next(min, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * (float)R.NextDouble();

    public static float Value => (float)R.NextDouble();
}

/// <summary>Application-wide settings and state of the current host.</summary>
public static class Application
{
    public static int TargetFrameRate { get => Runtime.Current.TargetFrameRate; set => Runtime.Current.TargetFrameRate = value; }
    public static bool IsFocused => Runtime.Current.HasFocus;
    public static bool IsHeadless => Runtime.Current.IsHeadless;
    public static string DataPath => Runtime.Current.DataDir;
    public static void Quit() => Runtime.Current.QuitRequested = true;
}

/// <summary>Size of the drawing surface in pixels.</summary>
public static class Screen
{
    public static int Width => Runtime.Current.ScreenWidth;
    public static int Height => Runtime.Current.ScreenHeight;
}
