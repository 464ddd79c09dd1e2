using System.Globalization;
using System.Text;
using System.Text.Json;

namespace KiloDash.Engine;

/// <summary>What one input line of a replay does.</summary>
public enum ReplayEventKind { Down, Move, Up, Cancel, Key, Text, Dt, Focus, Size, End, Pad, Stick }

/// <summary>
/// One input line: <c>FRAME down X Y [FINGER]</c>, <c>FRAME move X Y [FINGER]</c>, <c>FRAME up [FINGER]</c>,
/// <c>FRAME cancel [FINGER]</c>, <c>FRAME key NAME down|up</c>, <c>FRAME text "typed"</c>,
/// <c>FRAME dt SECONDS</c>, <c>FRAME focus on|off</c>, <c>FRAME size W H</c>, <c>FRAME pad BUTTON down|up</c>,
/// <c>FRAME stick X Y</c> or <c>FRAME end</c>.
/// X and Y are pixels of the 540 x 960 reference window, origin at the top left; a stick's X and
/// Y run from -1 to 1, right and up.
/// </summary>
public readonly record struct ReplayEvent(int Frame, ReplayEventKind Kind, int Finger = 0, double X = 0, double Y = 0,
    KeyCode Key = KeyCode.None, bool On = false, string? Text = null, float Seconds = 0f, int Width = 0, int Height = 0,
    PadButton Pad = PadButton.A);

/// <summary>A header line the engine leaves to the game (remote values, ad watching...), with where it stands.</summary>
public readonly record struct ReplayExtra(int Line, string Keyword, IReadOnlyList<string> Arguments);

/// <summary>A replay file that cannot be read; the message names the file and the line and says how to fix it.</summary>
public sealed class ReplayFormatException(string message) : Exception(message);

/// <summary>
/// A run as seed, start and input, small enough to write by hand. The text is a header
/// (<c>kilodash-replay 1</c>, then <c>seed</c>, <c>scene</c> or <c>level</c>, <c>frame-time</c>,
/// <c>screen</c>, <c>store KEY VALUE</c> lines and the game's own lines) followed by one line per
/// input change, each starting with its 0-based frame number. <c>#</c> starts a comment.
/// </summary>
public sealed class Replay
{
    public const int FormatVersion = 1;
    public const string Magic = "kilodash-replay";
    public const int ReferenceWidth = 540;
    public const int ReferenceHeight = 960;
    public const float DefaultFrameTime = 1f / 60f;

    public int Seed { get; set; } = 12345;
    public string? Scene { get; set; }
    public string? Level { get; set; }
    public float FrameTime { get; set; } = DefaultFrameTime;
    public int ScreenWidth { get; set; } = ReferenceWidth;
    public int ScreenHeight { get; set; } = ReferenceHeight;

    /// <summary>The stored values the run starts from: int, float or string by key, in file order.</summary>
    public List<KeyValuePair<string, object>> Store { get; } = new();

    /// <summary>Header lines of the game's own keywords, in file order.</summary>
    public List<ReplayExtra> Extras { get; } = new();

    public List<ReplayEvent> Events { get; } = new();

    /// <summary>The frame count of an <c>end</c> line (the run stops after that many frames), or null: the run goes on.</summary>
    public int? EndFrame
    {
        get
        {
            for (int i = Events.Count - 1; i >= 0; i--) if (Events[i].Kind == ReplayEventKind.End) return Events[i].Frame;
            return null;
        }
    }

    // ---- reading -----------------------------------------------------------------------------

    /// <summary>Largest replay file read, in bytes: an hour of steady dragging records a few megabytes.</summary>
    public const int MaxBytes = 64 * 1024 * 1024;

    /// <summary>Reads a replay file; a missing, unreadable or damaged one throws <see cref="ReplayFormatException"/>.</summary>
    public static Replay Load(string path, IReadOnlyCollection<string>? extraKeywords = null) =>
        Parse(DataFile.ReadText(path, MaxBytes, out var problem) ?? throw new ReplayFormatException(problem!.Message), path, extraKeywords);

    /// <summary>
    /// Reads replay text. <paramref name="extraKeywords"/> are header keywords the caller takes
    /// (kept in <see cref="Extras"/>); any other unknown keyword is an error.
    /// </summary>
    public static Replay Parse(string text, string fileName, IReadOnlyCollection<string>? extraKeywords = null)
    {
        var replay = new Replay();
        var lines = text.Split('\n');
        bool sawMagic = false, sawBody = false, sawStart = false;
        int lastFrame = 0;
        var keys = new HashSet<string>(StringComparer.Ordinal);
        for (int n = 0; n < lines.Length; n++)
        {
            int lineNo = n + 1;
            var t = Tokenize(lines[n].TrimEnd('\r'), lineNo, fileName);
            if (t.Count == 0) continue;
            ReplayFormatException Fail(string what) => new($"{fileName}: line {lineNo}: {what}");

            if (!sawMagic)
            {
                if (t[0] != Magic) throw Fail($"a replay starts with \"{Magic} {FormatVersion}\", not \"{t[0]}\"; put that line first");
                if (t.Count != 2 || !int.TryParse(t[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
                    throw Fail($"the first line needs one version number; write \"{Magic} {FormatVersion}\"");
                if (version != FormatVersion) throw Fail($"this game reads replay version {FormatVersion}, not {version}; record the run again with this build");
                sawMagic = true;
                continue;
            }

            if (char.IsAsciiDigit(t[0][0]) || t[0][0] == '-')
            {
                sawBody = true;
                var e = ParseEvent(t, Fail);
                if (e.Frame < lastFrame) throw Fail($"frame {e.Frame} comes after frame {lastFrame}; keep the input lines in frame order");
                if (replay.EndFrame is { } end) throw Fail($"input after \"{end} end\"; move the end line to the bottom or remove it");
                lastFrame = e.Frame;
                replay.Events.Add(e);
                continue;
            }

            string kw = t[0];
            if (sawBody) throw Fail($"\"{kw}\" is a header line but input lines came before it; move it above the first input line");
            switch (kw)
            {
                case "seed":
                    Need(t, 1, "seed N", Fail);
                    if (!int.TryParse(t[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        throw Fail($"the seed must be a whole number, not \"{t[1]}\"; write for example \"seed 12345\"");
                    replay.Seed = seed;
                    break;
                case "scene" or "level":
                    Need(t, 1, kw + (kw == "scene" ? " NAME" : " FILE"), Fail);
                    if (sawStart) throw Fail("a replay starts in one scene or one level file; keep one \"scene\" or \"level\" line");
                    sawStart = true;
                    if (kw == "scene") replay.Scene = Name(t[1], Fail); else replay.Level = Name(t[1], Fail);
                    break;
                case "frame-time":
                    Need(t, 1, "frame-time SECONDS", Fail);
                    replay.FrameTime = Seconds(t[1], Fail);
                    if (replay.FrameTime <= 0f) throw Fail("the frame time must be more than 0 seconds; write for example \"frame-time 0.0166667\"");
                    break;
                case "screen":
                    Need(t, 2, "screen WIDTH HEIGHT", Fail);
                    replay.ScreenWidth = Pixels(t[1], Fail);
                    replay.ScreenHeight = Pixels(t[2], Fail);
                    break;
                case "store":
                {
                    Need(t, 2, "store KEY VALUE", Fail);
                    string key = Name(t[1], Fail);
                    if (!keys.Add(key)) throw Fail($"the key \"{key}\" is stored twice; keep one of the lines");
                    replay.Store.Add(new(key, StoredValue(t[2], Fail)));
                    break;
                }
                default:
                    if (extraKeywords is not null && extraKeywords.Contains(kw))
                    {
                        // Quoted words must read back (Unquote), whatever the game does with them.
                        foreach (var word in t) if (word.StartsWith('"')) JsonString(word, Fail);
                        replay.Extras.Add(new ReplayExtra(lineNo, kw, t.GetRange(1, t.Count - 1)));
                        break;
                    }
                    throw Fail($"unknown header line \"{kw}\"; the header knows {string.Join(", ", HeaderKeywords(extraKeywords))}");
            }
        }
        if (!sawMagic) throw new ReplayFormatException($"{fileName}: line 1: the file is empty; a replay starts with \"{Magic} {FormatVersion}\"");
        return replay;
    }

    static IEnumerable<string> HeaderKeywords(IReadOnlyCollection<string>? extra) =>
        new[] { "seed", "scene", "level", "frame-time", "screen", "store" }.Concat(extra ?? []);

    static void Need(List<string> t, int args, string form, Func<string, ReplayFormatException> fail)
    {
        if (t.Count != args + 1) throw fail($"\"{t[0]}\" takes {args} value{(args == 1 ? "" : "s")}; write \"{form}\"");
    }

    static ReplayEvent ParseEvent(List<string> t, Func<string, ReplayFormatException> fail)
    {
        if (!int.TryParse(t[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            throw fail($"\"{t[0]}\" is not a frame number; input lines start with the 0-based frame, for example \"30 down 270 600\"");
        if (t.Count < 2) throw fail($"frame {frame} says nothing; add what happens, for example \"{frame} down 270 600\"");
        string kind = t[1];
        int args = t.Count - 2;
        string Form(string rest) => $"write \"{frame} {kind}{rest}\"";
        int Finger(int at)
        {
            if (args <= at) return 0;
            if (!int.TryParse(t[2 + at], NumberStyles.None, CultureInfo.InvariantCulture, out int f))
                throw fail($"the finger must be a whole number of at least 0, not \"{t[2 + at]}\"; leave it out for the mouse (finger 0)");
            return f;
        }
        switch (kind)
        {
            case "down" or "move":
                if (args is < 2 or > 3) throw fail($"\"{kind}\" takes X and Y (and a finger); {Form(" 270 600")}");
                var k = kind == "down" ? ReplayEventKind.Down : ReplayEventKind.Move;
                return new ReplayEvent(frame, k, Finger(2), Coordinate(t[2], "X", fail), Coordinate(t[3], "Y", fail));
            case "up" or "cancel":
                if (args > 1) throw fail($"\"{kind}\" takes no position (a finger lifts where it last was); {Form("")}, after a \"move\" if it moved");
                return new ReplayEvent(frame, kind == "up" ? ReplayEventKind.Up : ReplayEventKind.Cancel, Finger(0));
            case "key":
            {
                if (args != 2 || t[3] is not ("down" or "up")) throw fail($"\"key\" takes a key name and down or up; {Form(" Space down")}");
                if (t[2].Length == 0 || char.IsAsciiDigit(t[2][0]) || !Enum.TryParse<KeyCode>(t[2], ignoreCase: true, out var key) || !Enum.IsDefined(key) || key == KeyCode.None)
                    throw fail($"there is no key \"{t[2]}\"; the keys are {string.Join(", ", Enum.GetNames<KeyCode>().Skip(1))}");
                return new ReplayEvent(frame, ReplayEventKind.Key, Key: key, On: t[3] == "down");
            }
            case "pad":
            {
                if (args != 2 || t[3] is not ("down" or "up")) throw fail($"\"pad\" takes a button name and down or up; {Form(" A down")}");
                if (t[2].Length == 0 || char.IsAsciiDigit(t[2][0]) || !Enum.TryParse<PadButton>(t[2], ignoreCase: true, out var button) || !Enum.IsDefined(button))
                    throw fail($"there is no pad button \"{t[2]}\"; the buttons are {string.Join(", ", Enum.GetNames<PadButton>())}");
                return new ReplayEvent(frame, ReplayEventKind.Pad, Pad: button, On: t[3] == "down");
            }
            case "stick":
            {
                if (args != 2) throw fail($"\"stick\" takes X and Y, each from -1 to 1; {Form(" -1 0")}");
                double Axis(string v, string axis) =>
                    double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out double a) && a is >= -1 and <= 1
                        ? a : throw fail($"the stick's {axis} must be a number from -1 to 1, not \"{v}\"; write for example -0.5");
                return new ReplayEvent(frame, ReplayEventKind.Stick, X: Axis(t[2], "X"), Y: Axis(t[3], "Y"));
            }
            case "text":
                if (args != 1 || !t[2].StartsWith('"')) throw fail($"\"text\" takes one quoted string; {Form(" \"Nice game\"")}");
                return new ReplayEvent(frame, ReplayEventKind.Text, Text: JsonString(t[2], fail));
            case "dt":
                if (args != 1) throw fail($"\"dt\" takes the frame's seconds; {Form(" 0.02")}");
                return new ReplayEvent(frame, ReplayEventKind.Dt, Seconds: Seconds(t[2], fail));
            case "focus":
                if (args != 1 || t[2] is not ("on" or "off")) throw fail($"\"focus\" takes on or off; {Form(" off")}");
                return new ReplayEvent(frame, ReplayEventKind.Focus, On: t[2] == "on");
            case "size":
                if (args != 2) throw fail($"\"size\" takes the window's width and height in pixels; {Form(" 540 960")}");
                return new ReplayEvent(frame, ReplayEventKind.Size, Width: Pixels(t[2], fail), Height: Pixels(t[3], fail));
            case "end":
                if (args != 0) throw fail($"\"end\" takes nothing; {Form("")}");
                return new ReplayEvent(frame, ReplayEventKind.End);
            default:
                throw fail($"unknown input \"{kind}\"; an input line is down, move, up, cancel, key, pad, stick, text, dt, focus, size or end");
        }
    }

    static double Coordinate(string s, string axis, Func<string, ReplayFormatException> fail)
    {
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double v) || !double.IsFinite(v))
            throw fail($"{axis} must be a number of pixels of the {ReferenceWidth} x {ReferenceHeight} window, not \"{s}\"; write for example 270");
        return v;
    }

    static float Seconds(string s, Func<string, ReplayFormatException> fail)
    {
        if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < 0f)
            throw fail($"\"{s}\" is not a number of seconds of at least 0; write it like 0.0166667");
        return v;
    }

    static int Pixels(string s, Func<string, ReplayFormatException> fail)
    {
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out int v) || v < 1 || v > 16384)
            throw fail($"a window side is a whole number of pixels from 1 to 16384, not \"{s}\"; write for example 540");
        return v;
    }

    static object StoredValue(string s, Func<string, ReplayFormatException> fail)
    {
        if (s.StartsWith('"')) return JsonString(s, fail);
        if (s is "NaN") return float.NaN;
        if (s is "Infinity") return float.PositiveInfinity;
        if (s is "-Infinity") return float.NegativeInfinity;
        bool whole = s.Length > 0 && s.AsSpan(s[0] == '-' ? 1 : 0).IndexOfAnyExceptInRange('0', '9') < 0;
        if (whole && int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int i)) return i;
        if (!whole && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) return f;
        throw fail($"a stored value is a whole number (int), a number with a point (float) or a quoted string, not {s}; for example 3, 0.5 or \"text\"");
    }

    static string Name(string token, Func<string, ReplayFormatException> fail) => token.StartsWith('"') ? JsonString(token, fail) : token;

    static string JsonString(string token, Func<string, ReplayFormatException> fail)
    {
        try { return JsonSerializer.Deserialize(token, EngineJson.Default.String) ?? throw new JsonException(); }
        // An escape of half a character ("\ud800") is no text either.
        catch (Exception e) when (e is JsonException or InvalidOperationException) { throw fail($"{Cut(token)} is not a quoted string; write it as in JSON, with \\\" for a quote"); }
    }

    // A damaged file may hold a word of megabytes; a message shows its start.
    static string Cut(string token) => token.Length <= 60 ? token : token[..60] + "...";

    /// <summary>Splits a line into words; a word starting with a quote runs to its closing quote; # ends the line.</summary>
    static List<string> Tokenize(string line, int lineNo, string fileName)
    {
        var tokens = new List<string>();
        int i = 0;
        while (i < line.Length)
        {
            char c = line[i];
            if (char.IsWhiteSpace(c)) { i++; continue; }
            if (c == '#') break;
            int start = i;
            if (c == '"')
            {
                i++;
                while (i < line.Length && line[i] != '"') i += line[i] == '\\' ? 2 : 1;
                if (i >= line.Length) throw new ReplayFormatException($"{fileName}: line {lineNo}: the quoted text has no closing quote; end it with \"");
                i++;
            }
            else
            {
                while (i < line.Length && !char.IsWhiteSpace(line[i]) && line[i] != '#') i++;
            }
            tokens.Add(line[start..i]);
        }
        return tokens;
    }

    // ---- writing -----------------------------------------------------------------------------

    /// <summary>The header lines (the magic line through the game's own lines) as <see cref="Parse"/> reads them.</summary>
    public void WriteHeader(TextWriter w, IEnumerable<string>? extraLines = null)
    {
        w.WriteLine($"{Magic} {FormatVersion}");
        w.WriteLine(Invariant($"seed {Seed}"));
        if (Scene is not null) w.WriteLine($"scene {Word(Scene)}");
        if (Level is not null) w.WriteLine($"level {Word(Level)}");
        w.WriteLine($"frame-time {Number(FrameTime)}");
        if (ScreenWidth != ReferenceWidth || ScreenHeight != ReferenceHeight) w.WriteLine(Invariant($"screen {ScreenWidth} {ScreenHeight}"));
        foreach (var (key, value) in Store) w.WriteLine($"store {Word(key)} {StoredText(value)}");
        foreach (var e in Extras) w.WriteLine(string.Join(' ', e.Arguments.Prepend(e.Keyword)));
        if (extraLines is not null) foreach (var line in extraLines) w.WriteLine(line);
    }

    /// <summary>The whole replay as text.</summary>
    public string ToText()
    {
        var w = new StringWriter { NewLine = "\n" };
        WriteHeader(w);
        foreach (var e in Events) w.WriteLine(EventText(e));
        return w.ToString();
    }

    public static string EventText(in ReplayEvent e)
    {
        string finger = e.Finger == 0 ? "" : Invariant($" {e.Finger}");
        return e.Kind switch
        {
            ReplayEventKind.Down => Invariant($"{e.Frame} down {Coordinate(e.X)} {Coordinate(e.Y)}{finger}"),
            ReplayEventKind.Move => Invariant($"{e.Frame} move {Coordinate(e.X)} {Coordinate(e.Y)}{finger}"),
            ReplayEventKind.Up => Invariant($"{e.Frame} up{finger}"),
            ReplayEventKind.Cancel => Invariant($"{e.Frame} cancel{finger}"),
            ReplayEventKind.Key => Invariant($"{e.Frame} key {e.Key} {(e.On ? "down" : "up")}"),
            ReplayEventKind.Text => Invariant($"{e.Frame} text {Quote(e.Text ?? "")}"),
            ReplayEventKind.Dt => Invariant($"{e.Frame} dt {Number(e.Seconds)}"),
            ReplayEventKind.Focus => Invariant($"{e.Frame} focus {(e.On ? "on" : "off")}"),
            ReplayEventKind.Size => Invariant($"{e.Frame} size {e.Width} {e.Height}"),
            ReplayEventKind.Pad => Invariant($"{e.Frame} pad {e.Pad} {(e.On ? "down" : "up")}"),
            ReplayEventKind.Stick => Invariant($"{e.Frame} stick {Number((float)e.X)} {Number((float)e.Y)}"),
            _ => Invariant($"{e.Frame} end"),
        };
    }

    static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Shortest text that reads back as the same float.</summary>
    internal static string Number(float f) => f.ToString("R", CultureInfo.InvariantCulture);

    static string Coordinate(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    static string StoredText(object value) => value switch
    {
        int i => i.ToString(CultureInfo.InvariantCulture),
        // A float keeps a point (or exponent, or its name) so it reads back as a float.
        float f => Number(f) is var s && s.AsSpan().IndexOfAny(".EeNI") < 0 ? s + ".0" : Number(f),
        string s => Quote(s),
        _ => throw new ArgumentException($"A stored value is an int, a float or a string, not {value.GetType().Name}."),
    };

    static string Quote(string s) => JsonSerializer.Serialize(s, EngineJson.Relaxed.String);

    /// <summary>A name as one word: bare when it can be, quoted otherwise.</summary>
    public static string Word(string s) =>
        s.Length > 0 && !s.StartsWith('"') && !char.IsAsciiDigit(s[0]) && s[0] != '-' && s.AsSpan().IndexOfAny(" \t#\"\r\n") < 0 ? s : Quote(s);

    /// <summary>Reads back a word written by <see cref="Word"/> (header arguments of the game's lines).</summary>
    public static string Unquote(string word) => word.StartsWith('"') ? JsonSerializer.Deserialize(word, EngineJson.Default.String) ?? "" : word;

    /// <summary>The file's pixels of the reference window (top-left origin) as engine pixels of a screen of this size (bottom-left origin).</summary>
    public static System.Numerics.Vector2 ToScreen(double x, double y, int width, int height) =>
        new((float)(x * width / ReferenceWidth), (float)(height - y * height / ReferenceHeight));

    /// <summary>Engine pixels of a screen of this size as the file's pixels; short when that reads back the same.</summary>
    public static (double X, double Y) FromScreen(System.Numerics.Vector2 p, int width, int height)
    {
        double x = (double)p.X * ReferenceWidth / width;
        double y = (height - (double)p.Y) * ReferenceHeight / height;
        double rx = Math.Round(x, 3), ry = Math.Round(y, 3);
        return ToScreen(rx, ry, width, height) == p ? (rx, ry) : (x, y);
    }
}
