using System.Security.Cryptography;
using KiloDash.Engine;

namespace KiloDash.Game;

/// <summary>
/// Random identifiers made once per installation and kept in the data folder. They stand for
/// the device where a service asks for one; nothing about the machine goes into them.
/// </summary>
public static class InstallIdentity
{
    static readonly object Gate = new();

    // A folder that cannot keep an identifier is said once, not at every request that wants one.
    static readonly HashSet<string> Said = new(StringComparer.Ordinal);

    static void NoticeOnce(string path, string message)
    {
        if (Said.Add(path)) Log.Notice(message);
    }

    /// <summary>Largest identifier file read, in bytes: the game writes 33.</summary>
    public const int MaxBytes = 1024;

    /// <summary>
    /// The identifier kept in <paramref name="dataDir"/>/<paramref name="fileName"/>, made (32
    /// lowercase hex digits) when the file is missing. A file that does not hold one is kept
    /// beside as <c>NAME.corrupt-&lt;UTC&gt;</c> and a new identifier made, which is said on
    /// standard error. Null when the folder cannot keep one (said as well), so a caller never sends
    /// an identifier that will not survive a restart.
    /// </summary>
    public static string? Get(string dataDir, string fileName)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        string path = Path.Combine(dataDir, fileName);
        lock (Gate)
        {
            var text = DataFile.ReadText(path, MaxBytes, out var problem);
            if (text is not null && IsIdentifier(text.Trim()) is { } kept) return kept;
            if (problem is { Fault: DataFileFault.Unreadable })
            {
                NoticeOnce(path, $"Cannot keep an identifier: {problem.Message}.");
                return null;
            }
            string? aside = null;
            if (problem is not { Fault: DataFileFault.Missing })
            {
                // Damaged: kept for whoever looks into it, and said, since services now see a new installation.
                aside = DataFile.KeepAside(path, out string? error);
                if (aside is null)
                {
                    Log.Notice($"{path} does not hold an identifier and cannot be moved aside ({error}); sending none.");
                    return null;
                }
            }
            string temp = path + DataFile.TempSuffix;
            try
            {
                string made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                Directory.CreateDirectory(dataDir);
                File.WriteAllText(temp, made + "\n");
                File.Move(temp, path, overwrite: false);
                if (aside is not null) Log.Notice($"{path} did not hold an identifier ({(problem is null ? "it is not 32 lowercase hex digits" : "it " + problem.Text)}); kept it as {aside} and made a new one.");
                return made;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                DataFile.TryDelete(temp);
                NoticeOnce(path, $"Cannot keep an identifier in {path}: {e.Message}");
                return null;
            }
        }
    }

    /// <summary>The identifier kept for this installation in the running game's data folder.</summary>
    public static string? Get(string fileName) => Get(Runtime.Current.DataDir, fileName);

    static string? IsIdentifier(string text) =>
        text.Length == 32 && text.All(char.IsAsciiHexDigitLower) ? text : null;
}
