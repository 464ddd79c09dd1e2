/*
 * Checks how data files are read, how damage is reported and how a damaged file is kept. ReadJson
 * returns either a document or one problem that holds the path, the kind of fault and a text with
 * line and column. Reading leaves the disk as it was; only KeepAside moves a file. Each test works
 * in its own temporary folder, which Dispose deletes.
 */
using System.Text;
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.Storage;

public sealed class DataFileTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("kilodash-datafile-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Columns start at 1 and count bytes. In the last row the three bytes of the byte-order mark
    /// come before the bad x, the seventh character, which gives column 10. A bad string is
    /// reported at its opening quote, and the truncated text of 16 bytes at column 17, just past
    /// its end.
    /// </summary>
    public static TheoryData<string, byte[], string> Damaged => new()
    {
        { "invalid UTF-8", [.. "{\n  \"a\": \""u8, 0xC3, 0x28, .. "\"}"u8], "is not UTF-8 text (byte 0xC3) at line 2, column 9" },
        { "NUL byte", [.. "{\"a\": 1,\n\n"u8, 0, .. "}"u8], "holds a NUL byte at line 3, column 1" },
        { "lone surrogate", Encoding.UTF8.GetBytes("{\"a\": [1, \"ok\", \"x\\ud800\"]}"), "holds a string that is no text, with an escape of half a character such as \\ud800 at line 1, column 17" },
        { "lone surrogate key", Encoding.UTF8.GetBytes("\n{\"\\udc00\": 1}"), "holds a string that is no text, with an escape of half a character such as \\ud800 at line 2, column 2" },
        { "deep nesting", Encoding.UTF8.GetBytes(new string('[', 65) + new string(']', 65)), "is nested more than 64 levels deep at line 1, column 65" },
        { "truncated", Encoding.UTF8.GetBytes("{\"a\": {\"int\": 5}"), "is not valid JSON at line 1, column 17" },
        { "byte-order mark and a bad value", [0xEF, 0xBB, 0xBF, .. "{\"a\": x}"u8], "is not valid JSON at line 1, column 10" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void Damage_of_any_kind_is_one_problem_naming_the_file_line_and_column(string name, byte[] bytes, string text)
    {
        string path = Path.Combine(_dir, "data.json");
        File.WriteAllBytes(path, bytes);
        Assert.Null(DataFile.ReadJson(path, 1024, default, out var problem));
        // The problem compares by value, so this one assertion checks path, fault and text
        // together.
        Assert.Equal(new DataFileProblem(path, DataFileFault.Damaged, text), problem);
        Assert.StartsWith(path + ": ", problem!.Message);
        Assert.True(File.Exists(path), name); // reading never moves or deletes
    }

    [Fact]
    public void What_stands_in_place_of_a_file_is_named_and_left_alone()
    {
        string path = Path.Combine(_dir, "prefs.json");
        Assert.Equal(DataFileFault.Missing, Read(path));

        Directory.CreateDirectory(path);
        Assert.Equal(DataFileFault.Unreadable, Read(path));
        // Frees the path, since a file cannot be written where a folder stands.
        Directory.Delete(path);

        // One byte more than the 1024 that Read is given.
        File.WriteAllBytes(path, new byte[1025]);
        Assert.Equal(DataFileFault.Damaged, Read(path));
        // A byte-order mark at the start is accepted and does not become part of the document.
        File.WriteAllBytes(path, "\uFEFF{\"a\": \"é\"}"u8.ToArray());
        using var doc = DataFile.ReadJson(path, 1024, default, out var problem);
        Assert.Null(problem);
        Assert.Equal("é", doc!.RootElement.GetProperty("a").GetString());

        static DataFileFault? Read(string p)
        {
            DataFile.Read(p, 1024, out var problem);
            return problem?.Fault;
        }
    }

    [Fact]
    public void A_damaged_file_kept_aside_keeps_its_bytes_and_a_second_one_does_not_replace_the_first()
    {
        string path = Path.Combine(_dir, "remote-config.json");
        File.WriteAllText(path, "first");
        string? a = DataFile.KeepAside(path, out _);
        File.WriteAllText(path, "second");
        string? b = DataFile.KeepAside(path, out _);

        // The optional number at the end keeps names apart when two files are set aside within the
        // same second.
        Assert.Matches(@"remote-config\.json\.corrupt-\d{8}T\d{6}Z(-\d+)?$", a);
        Assert.NotEqual(a, b);
        Assert.Equal(("first", "second"), (File.ReadAllText(a!), File.ReadAllText(b!)));
        // The file is moved, not copied, so its old name is free for a new one.
        Assert.False(File.Exists(path));
    }

    [Fact]
    public void Every_string_of_a_document_it_gives_reads_back()
    {
        // Two escaped halves that form a pair are one valid character, unlike the lone halves
        // refused above. Escapes in property names are decoded too, so the key is looked up as a
        // real newline.
        using var doc = DataFile.Json("{\"ok\": \"\\ud83d\\ude00 \\u00e9\", \"\\n\": [\"\\\"\"]}", "text", default, out var problem);
        Assert.Null(problem);
        Assert.Equal("😀 é", doc!.RootElement.GetProperty("ok").GetString());
        Assert.Equal("\"", doc.RootElement.GetProperty("\n")[0].GetString());
        Assert.Throws<ArgumentNullException>(() => DataFile.Read(null!, 1, out _));
    }
}
