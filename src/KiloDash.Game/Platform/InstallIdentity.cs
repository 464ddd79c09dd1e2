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

    /// <summary>
    /// The identifier kept in <paramref name="dataDir"/>/<paramref name="fileName"/>, made (32
    /// lowercase hex digits) when the file is missing or does not hold one. Null when the folder
    /// cannot be written, so a caller never sends an identifier that will not survive a restart.
    /// </summary>
    public static string? Get(string dataDir, string fileName)
    {
        ArgumentNullException.ThrowIfNull(dataDir);
        ArgumentException.ThrowIfNullOrEmpty(fileName);
        string path = Path.Combine(dataDir, fileName);
        lock (Gate)
        {
            try
            {
                if (File.Exists(path) && IsIdentifier(File.ReadAllText(path).Trim()) is { } kept) return kept;
                string made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                Directory.CreateDirectory(dataDir);
                string temp = path + ".tmp";
                File.WriteAllText(temp, made + "\n");
                File.Move(temp, path, overwrite: true);
                return made;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"Cannot keep an identifier in {path}: {e.Message}");
                return null;
            }
        }
    }

    /// <summary>The identifier kept for this installation in the running game's data folder.</summary>
    public static string? Get(string fileName) => Get(Runtime.Current.DataDir, fileName);

    static string? IsIdentifier(string text) =>
        text.Length == 32 && text.All(char.IsAsciiHexDigitLower) ? text : null;
}
