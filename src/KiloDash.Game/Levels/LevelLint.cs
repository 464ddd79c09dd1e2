using System.Globalization;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Checks level files without playing them: every load problem, and then whether the runner can
/// play the level to its end: one stop line and one end spot, the stop line before the end spot,
/// nothing on the run past the stop line, and every entry wholly on the road.
/// </summary>
public static class LevelLint
{
    /// <summary>Every problem of the level file at <paramref name="path"/>; the path names it in the lines.</summary>
    public static List<LevelProblem> CheckFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var problems = new List<LevelProblem>();
        if (Read(path, problems) is { } text) Check(text, path, problems);
        return problems;
    }

    /// <summary>Every problem of level text; <paramref name="fileName"/> names it in the lines.</summary>
    public static List<LevelProblem> CheckText(string json, string fileName)
    {
        var problems = new List<LevelProblem>();
        Check(json, fileName, problems);
        return problems;
    }

    /// <summary>
    /// Reads and checks the level file at <paramref name="path"/> for playing; the path names it in
    /// the messages and its file name is the level's file name.
    /// </summary>
    /// <exception cref="LevelFormatException">The file cannot be read, does not load or cannot be played to its end; every problem is in it.</exception>
    public static LevelData LoadFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var problems = new List<LevelProblem>();
        var level = Read(path, problems) is { } text ? Check(text, path, problems) : null;
        if (problems.Count > 0) throw new LevelFormatException(problems);
        return level!;
    }

    /// <summary>Reads and checks level text for playing, as <see cref="LoadFile"/> does a file.</summary>
    /// <exception cref="LevelFormatException">The text does not load or cannot be played to its end; every problem is in it.</exception>
    public static LevelData LoadText(string json, string fileName)
    {
        var problems = new List<LevelProblem>();
        var level = Check(json, fileName, problems);
        if (problems.Count > 0) throw new LevelFormatException(problems);
        return level!;
    }

    static LevelData? Check(string json, string fileName, List<LevelProblem> problems) =>
        Check(System.Text.Encoding.UTF8.GetBytes(json), fileName, problems);

    static LevelData? Check(byte[] utf8, string fileName, List<LevelProblem> problems)
    {
        var level = LevelLoader.TryParse(utf8, fileName, problems);
        if (level is not null) problems.AddRange(CheckCourse(level));
        return level;
    }

    /// <summary>Largest level file read, in bytes: the shipped ones are a few kilobytes.</summary>
    public const int MaxBytes = 1024 * 1024;

    static byte[]? Read(string path, List<LevelProblem> problems)
    {
        var bytes = DataFile.Read(path, MaxBytes, out var problem);
        if (problem is not null)
        {
            string why = problem.Fault == DataFileFault.Missing ? "cannot be read (there is no such file)" : problem.Text;
            problems.Add(LevelProblem.At(path, null, null, $"{why}; check the path."));
        }
        return bytes;
    }

    /// <summary>The problems of a loaded level that keep the runner from playing it to its end.</summary>
    public static List<LevelProblem> CheckCourse(LevelData level)
    {
        ArgumentNullException.ThrowIfNull(level);
        var problems = new List<LevelProblem>();
        string file = level.FileName;
        Placement? stop = null, end = null;
        const float Slack = 1e-3f;

        foreach (var entry in level.Entries)
        {
            if (!CourseCatalogue.TryGet(entry.Template, out var template)) continue;
            string at = LevelProblem.EntryLabel(entry);

            // Wholly on the road: the runner can only reach what stands on it.
            float room = (CourseLayout.ROAD_WIDTH - template.Width) / 2f;
            if (MathF.Abs(entry.X) > room + Slack)
                problems.Add(LevelProblem.At(file, at, "x", room < Slack
                    ? $"is {N(entry.X)}, but {entry.Template} is as wide as the road; leave \"x\" out."
                    : $"is {N(entry.X)}, so {entry.Template} ({N(template.Width)} wide) hangs off the {N(CourseLayout.ROAD_WIDTH)}-wide road; keep x from {N(-room)} to {N(room)}."));

            switch (template.Role)
            {
                case CourseRole.StopLine when stop is not null:
                    problems.Add(LevelProblem.At(file, at, null, $"is a second stop line (the first is {LevelProblem.EntryLabel(stop)}); a level has one, remove this one."));
                    break;
                case CourseRole.StopLine:
                    stop = entry;
                    break;
                case CourseRole.EndSpot when end is not null:
                    problems.Add(LevelProblem.At(file, at, null, $"is a second end spot (the first is {LevelProblem.EntryLabel(end)}); a level has one, remove this one."));
                    break;
                case CourseRole.EndSpot:
                    end = entry;
                    break;
            }
        }

        if (stop is null)
            problems.Add(LevelProblem.At(file, null, "entries", $"has no stop line, so the run never ends; add {{\"template\": \"line.stop\", \"z\": ...}} a few units before the end spot."));
        if (end is null)
            problems.Add(LevelProblem.At(file, null, "entries", $"has no end spot, so the ending has nowhere to play; add {{\"template\": \"end.spot\", \"z\": ...}} after the stop line, up to the road's end at {N(level.Length)}."));
        if (stop is not null && end is not null && stop.Z >= end.Z)
            problems.Add(LevelProblem.At(file, LevelProblem.EntryLabel(stop), "z", $"is {N(stop.Z)}, not before the end spot ({LevelProblem.EntryLabel(end)} at {N(end.Z)}); put the stop line a few units before the end spot."));
        CheckGaps(level, problems);
        if (stop is not null)
        {
            foreach (var entry in level.Entries)
            {
                if (!CourseCatalogue.TryGet(entry.Template, out var template) || template.Role != CourseRole.OnTheRun || entry.Z < stop.Z) continue;
                problems.Add(LevelProblem.At(file, LevelProblem.EntryLabel(entry), "z", $"is {N(entry.Z)}, at or past the stop line ({LevelProblem.EntryLabel(stop)} at {N(stop.Z)}) where the run ends, so the runner never meets it; move it before the stop line or remove it."));
            }
        }
        return problems;
    }

    /// <summary>Every gap in the road must lie inside the stretch an entry carries her over, or she runs into the pit.</summary>
    static void CheckGaps(LevelData level, List<LevelProblem> problems)
    {
        float start = 0f;
        for (int i = 0; i < level.Road.Count; i++)
        {
            var piece = level.Road[i];
            float from = start, to = start + piece.Length;
            start = to;
            if (piece.Kind != RoadKind.Gap) continue;
            bool crossed = false;
            foreach (var entry in level.Entries)
            {
                if (!CourseCatalogue.TryGet(entry.Template, out var template) || template.Crosses is not { } crosses) continue;
                var (a, b) = crosses(entry);
                if (a <= from + 1e-3f && b >= to - 1e-3f) { crossed = true; break; }
            }
            if (!crossed)
                problems.Add(LevelProblem.At(level.FileName, $"road piece {i}", "kind", $"is a gap from z = {N(from)} to {N(to)} that nothing carries her over; put a mattress run or a hole there whose take-off comes before {N(from)} and whose landing comes after {N(to)}."));
        }
    }

    static string N(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);
}
