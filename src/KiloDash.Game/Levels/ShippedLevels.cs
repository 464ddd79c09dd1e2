using System.Globalization;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// The shipped levels as one runtime plays them: each file read and checked once, a level that
/// does not load said once on <see cref="Errors"/> and passed over by the flow, so a broken
/// file costs the player that level and never the game. Tests put text in place of a file with
/// <see cref="Replace"/>; it reaches that runtime only.
/// </summary>
public sealed class ShippedLevels
{
    readonly Dictionary<int, string> _replaced = new();
    readonly Dictionary<int, (LevelData? Data, string? Problem)> _loaded = new();
    readonly HashSet<int> _reported = new();

    /// <summary>The shipped levels of the current runtime.</summary>
    public static ShippedLevels Current => Runtime.Current.Session<ShippedLevels>();

    public static ShippedLevels Of(Runtime runtime) => runtime.Session<ShippedLevels>();

    /// <summary>Where a level that does not load is said, whatever the log switch says.</summary>
    public TextWriter Errors { get; set; } = Console.Error;

    /// <summary>Plays <paramref name="text"/> as shipped level <paramref name="level"/>'s file in this runtime.</summary>
    public void Replace(int level, string text)
    {
        RequireShipped(level);
        ArgumentNullException.ThrowIfNull(text);
        _replaced[level] = text;
        _loaded.Remove(level);
        _reported.Remove(level);
    }

    /// <summary>Shipped level <paramref name="level"/>, read and checked as a level file given with --level is.</summary>
    /// <exception cref="LevelFormatException">The file does not load or cannot be played to its end.</exception>
    public LevelData Load(int level)
    {
        var (data, _) = Read(level);
        if (data is not null) return data;
        // Read again for the exception: it carries every problem, not just the first.
        return ReadFile(level);
    }

    LevelData ReadFile(int level) => _replaced.TryGetValue(level, out var text)
        ? LevelLint.LoadText(text, LevelLoader.FileNameOf(level))
        : LevelLoader.LoadShipped(level);

    /// <summary>One line saying why shipped level <paramref name="level"/> does not load, or null when it does.</summary>
    public string? ProblemOf(int level) => Read(level).Problem;

    /// <summary>
    /// <paramref name="level"/> when it loads, else the next one that does (after the last comes
    /// level 1), each one passed over said once on <see cref="Errors"/>; null when none loads.
    /// </summary>
    public int? FirstPlayable(int level)
    {
        RequireShipped(level);
        for (int i = 0; i < GameConfig.MAX_LEVEL; i++)
        {
            int n = (level - 1 + i) % GameConfig.MAX_LEVEL + 1;
            if (Read(n).Problem is not { } problem) return n;
            if (_reported.Add(n)) Errors.WriteLine($"kilodash: {problem}; the level is passed over.");
        }
        return null;
    }

    /// <summary>
    /// Reads <paramref name="level"/> and the ones after it up to the first that loads, saying
    /// nothing yet, so a later <see cref="FirstPlayable"/> of it finds them read (a level calls it
    /// at its start for the one a win stores).
    /// </summary>
    public void ReadAhead(int level)
    {
        RequireShipped(level);
        for (int i = 0; i < GameConfig.MAX_LEVEL; i++)
            if (Read((level - 1 + i) % GameConfig.MAX_LEVEL + 1).Problem is null) return;
    }

    (LevelData? Data, string? Problem) Read(int level)
    {
        RequireShipped(level);
        if (_loaded.TryGetValue(level, out var known)) return known;
        try { known = (ReadFile(level), null); }
        catch (LevelFormatException e)
        {
            int more = e.Problems.Count - 1;
            string first = e.Problems[0].Message.TrimEnd('.');
            known = (null, more == 0 ? $"shipped level {first}" : string.Create(CultureInfo.InvariantCulture, $"shipped level {first} (and {more} more problem{(more == 1 ? "" : "s")})"));
        }
        _loaded[level] = known;
        return known;
    }

    static void RequireShipped(int level)
    {
        if (level is < 1 or > GameConfig.MAX_LEVEL)
            throw new ArgumentOutOfRangeException(nameof(level), level, $"Shipped levels are 1 to {GameConfig.MAX_LEVEL}.");
    }
}
