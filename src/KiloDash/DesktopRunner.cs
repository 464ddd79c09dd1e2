using KiloDash.Game;

namespace KiloDash;

/// <summary>Runs the game in a window.</summary>
internal static class DesktopRunner
{
    public static int Run(LaunchOptions options, string dataDir)
    {
        Console.Error.WriteLine("kilodash: the window is not available in this build yet; use --headless.");
        return 2;
    }
}
