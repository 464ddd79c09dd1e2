/*
 * Holds the part of README.md between two marker comments equal to the text
 * LevelFormatDoc.Markdown() returns. The test climbs from its own output folder to the folder
 * holding KiloDash.slnx, cuts the section out by index, and compares it or, when the environment
 * variable is set, writes the fresh text in its place.
 */
namespace KiloDash.Game.Tests.Docs;

public class ReadmeTests
{
    /// <summary>
    /// Has no closing arrow, so the marker's comment may carry more words on its line.
    /// </summary>
    const string Begin = "<!-- level-files:begin";
    const string End = "<!-- level-files:end -->";

    /// <summary>Set to 1 to write the generated level format into README.md instead of comparing.</summary>
    const string WriteVariable = "KILODASH_WRITE_README";

    static string ReadmePath()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "KiloDash.slnx"))) return Path.Combine(dir.FullName, "README.md");
        throw new InvalidOperationException("No KiloDash.slnx above the test folder.");
    }

    [Fact]
    public void The_readme_level_files_section_is_the_generated_level_format()
    {
        string path = ReadmePath();
        string text = File.ReadAllText(path);
        int begin = text.IndexOf(Begin, StringComparison.Ordinal);
        int end = text.IndexOf(End, StringComparison.Ordinal);
        Assert.True(begin >= 0 && end > begin, $"README.md has no \"{Begin} ... -->\" / \"{End}\" markers under \"## Level files\".");
        // Skips the rest of the begin marker's line, so both comparing and writing leave that line
        // alone.
        int body = text.IndexOf('\n', begin) + 1;
        string generated = LevelFormatDoc.Markdown();

        if (Environment.GetEnvironmentVariable(WriteVariable) == "1")
        {
            File.WriteAllText(path, string.Concat(text.AsSpan(0, body), generated, text.AsSpan(end)));
            return;
        }
        Assert.True(text[body..end] == generated,
            $"README.md's level files section differs from the course catalogue. Regenerate it: {WriteVariable}=1 dotnet test tests/KiloDash.Game.Tests --filter The_readme_level_files_section_is_the_generated_level_format");
    }
}
