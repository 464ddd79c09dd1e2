/*
 * Checks a store of typed values that keeps everything in memory and mirrors it to one JSON file.
 * Each change is written at once unless it happens inside Batch, so the tests confirm persistence
 * by opening a second store on the same path. The Writes counter shows when a write was spared.
 * Other tests damage or block the file and check that it is set aside, or that values stay in
 * memory with a single warning.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using KiloDash.Engine;

namespace KiloDash.Engine.Tests.Storage;

public sealed class KeyValueStoreTests : IDisposable
{
    readonly string _dir = Directory.CreateTempSubdirectory("kilodash-prefs-").FullName;
    string PrefsPath => Path.Combine(_dir, "prefs.json");

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Values that break careless text conversion: fractions with no exact binary form, the largest
    /// and smallest positive floats, 16777217, which a float rounds to 16777216, and NaN and the
    /// infinities, which JSON numbers cannot express.
    /// </summary>
    static readonly float[] TrickyFloats = [0.1f, 1f / 3f, float.MaxValue, float.Epsilon, -1.5e-20f, 16777217f, float.NaN, float.PositiveInfinity, float.NegativeInfinity];

    [Fact]
    public void Values_written_by_one_store_are_read_by_the_next_exactly()
    {
        var a = new KeyValueStore(PrefsPath);
        a.SetInt("coins", 1250);
        a.SetInt("min", int.MinValue);
        a.SetString("name", "Zoë \"the runner\"\n✓");
        for (int i = 0; i < TrickyFloats.Length; i++) a.SetFloat("f" + i, TrickyFloats[i]);
        a.SetInt("replaced", 1);
        // A key holds one value of one type, so the string takes the place of the int.
        a.SetString("replaced", "now a string");

        // No Save call: every write is already on disk.
        var b = new KeyValueStore(PrefsPath);
        Assert.Equal(1250, b.GetInt("coins"));
        Assert.Equal(int.MinValue, b.GetInt("min"));
        Assert.Equal("Zoë \"the runner\"\n✓", b.GetString("name"));
        // Comparing bits demands an exact round trip, where a tolerance would hide a lost last
        // digit.
        for (int i = 0; i < TrickyFloats.Length; i++)
            Assert.Equal(BitConverter.SingleToInt32Bits(TrickyFloats[i]), BitConverter.SingleToInt32Bits(b.GetFloat("f" + i)));
        Assert.Equal("now a string", b.GetString("replaced"));
        Assert.Equal(0, b.GetInt("replaced"));
    }

    [Fact]
    public void File_is_one_object_of_typed_entries()
    {
        // Keys are set in the order c, b, a, yet the file lists them sorted, so its content does
        // not depend on the order of writes.
        var s = new KeyValueStore(PrefsPath);
        s.SetString("c", "x");
        s.SetFloat("b", 0.1f);
        s.SetInt("a", 7);
        using var doc = JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
        // Serializing the parsed document again drops whitespace, so only structure, order and
        // number text are compared.
        Assert.Equal("""{"a":{"int":7},"b":{"float":0.1},"c":{"string":"x"}}""", JsonSerializer.Serialize(doc.RootElement));
        // Each write goes through a temporary file, which must be gone once the write is complete.
        Assert.False(File.Exists(s.TempPath));
    }

    [Fact]
    public void Utf8_text_reads_back_as_a_string_and_the_same_text_again_costs_no_write()
    {
        var s = new KeyValueStore(PrefsPath);
        var longer = System.Text.Encoding.UTF8.GetBytes("{\"ranks\":[1,2,3],\"name\":\"Zoë ✓\"}");
        var shorter = System.Text.Encoding.UTF8.GetBytes("{\"ranks\":[]}");
        s.SetUtf8String("shop", longer);
        int writes = s.Writes;
        s.SetUtf8String("shop", longer);
        Assert.Equal(writes, s.Writes);

        // Shorter text after longer text shows that no tail of the old value is left behind.
        s.SetUtf8String("shop", shorter);
        // Changing another key writes the file again, which must carry the shorter text along
        // correctly.
        s.SetInt("n", 2);
        Assert.Equal("{\"ranks\":[]}", s.GetString("shop"));
        var again = new KeyValueStore(PrefsPath);
        Assert.Equal("{\"ranks\":[]}", again.GetString("shop"));
        Assert.Equal(2, again.GetInt("n"));
        s.SetString("shop", "plain");
        Assert.Equal("plain", new KeyValueStore(PrefsPath).GetString("shop"));
    }

    [Fact]
    public void A_batch_of_ints_is_one_write_and_unchanged_values_cost_none()
    {
        var s = new KeyValueStore(PrefsPath);
        s.SetInt("a", 1);
        int writes = s.Writes;

        // One changed key and one new key still cost a single write.
        s.SetInts(("a", 2), ("b", 3));
        Assert.Equal(writes + 1, s.Writes);
        s.SetInts(("a", 2), ("b", 3));
        Assert.Equal(writes + 1, s.Writes);
        // Only b differs here, and one changed value is enough to write the batch.
        s.SetInts(("a", 2), ("b", 4));
        Assert.Equal(writes + 2, s.Writes);

        var again = new KeyValueStore(PrefsPath);
        Assert.Equal((2, 4), (again.GetInt("a"), again.GetInt("b")));
        // The null key comes second, yet c is not stored either: a batch with a bad key changes
        // nothing.
        Assert.Throws<ArgumentNullException>(() => s.SetInts(("c", 1), (null!, 2)));
        Assert.False(s.HasKey("c"));
    }

    [Fact]
    public void Getters_give_the_default_for_missing_keys_and_other_types()
    {
        var s = new KeyValueStore(PrefsPath);
        s.SetInt("i", 3);
        s.SetFloat("f", 2.5f);
        s.SetString("s", "text");
        // A getter never converts between types: key i holds int 3, but GetFloat gives 0 and not
        // 3. Without an explicit default the fallback is 0 or an empty string.
        Assert.Equal((0, -1, 0f, 9f, "", "d"), (s.GetInt("f"), s.GetInt("s", -1), s.GetFloat("i"), s.GetFloat("missing", 9f), s.GetString("i"), s.GetString("f", "d")));
        Assert.True(s.HasKey("i"));
        // Keys are case-sensitive.
        Assert.False(s.HasKey("I"));
        Assert.Throws<ArgumentNullException>(() => s.GetInt(null!));
        Assert.Throws<ArgumentNullException>(() => s.SetString("s", null!));
    }

    [Fact]
    public void Deletes_reach_the_disk()
    {
        var s = new KeyValueStore(PrefsPath);
        s.SetInt("keep", 1);
        s.SetInt("drop", 2);
        s.DeleteKey("drop");
        // Deleting a key that does not exist is allowed and does nothing.
        s.DeleteKey("never there");
        var t = new KeyValueStore(PrefsPath);
        Assert.True(t.HasKey("keep"));
        Assert.False(t.HasKey("drop"));
        t.DeleteAll();
        Assert.Equal(0, new KeyValueStore(PrefsPath).Count);
    }

    /// <summary>
    /// The contents fail at different depths: text that is not JSON, a missing brace, a root that
    /// is no object, an entry without a type, an unknown type, two types or none, and values that
    /// do not fit their type, such as 99999999999 for an int with a maximum of 2147483647. One bad
    /// entry condemns the whole file.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("not json at all")]
    [InlineData("""{"coins": {"int": 5}""")]
    [InlineData("[1, 2]")]
    [InlineData("""{"coins": 5}""")]
    [InlineData("""{"coins": {"int": 1.5}}""")]
    [InlineData("""{"coins": {"int": 99999999999}}""")]
    [InlineData("""{"coins": {"bool": true}}""")]
    [InlineData("""{"coins": {"int": 1, "float": 2}}""")]
    [InlineData("""{"coins": {}}""")]
    [InlineData("""{"name": {"string": 3}}""")]
    public void Unreadable_file_is_moved_aside_with_a_warning_and_the_store_starts_empty(string content)
    {
        File.WriteAllText(PrefsPath, content);
        // Must exist before the store does, because the constructor reads the file and gives the
        // warning.
        using var log = new WarningLog();
        var s = new KeyValueStore(PrefsPath);

        Assert.Equal(0, s.Count);
        Assert.False(File.Exists(PrefsPath));
        // A single file also shows that opening the store writes no new prefs.json; that waits for
        // the first change.
        var aside = Assert.Single(Directory.GetFiles(_dir));
        Assert.Matches(@"prefs\.json\.corrupt-\d{8}T\d{6}Z$", aside);
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(log.Lines);
        Assert.Contains(PrefsPath, warning);
        Assert.Contains(aside, warning);

        // The store remains usable after a bad file and writes a fresh one under the usual name.
        s.SetInt("coins", 3);
        Assert.Equal(3, new KeyValueStore(PrefsPath).GetInt("coins"));
    }

    [Fact]
    public void Second_bad_file_in_the_same_second_does_not_replace_the_first()
    {
        using var log = new WarningLog();
        File.WriteAllText(PrefsPath, "bad 1");
        _ = new KeyValueStore(PrefsPath);
        File.WriteAllText(PrefsPath, "bad 2");
        _ = new KeyValueStore(PrefsPath);
        // The order of GetFiles is not guaranteed, so the contents are sorted before they are
        // compared.
        var contents = Directory.GetFiles(_dir).Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["bad 1", "bad 2"], contents);
    }

    [Fact]
    public void Half_written_temporary_file_from_a_crash_loses_nothing()
    {
        var s = new KeyValueStore(PrefsPath);
        s.SetInt("best", 420);
        s.SetString("skin", "red");
        // The game died while writing the next change.
        File.WriteAllText(s.TempPath, """{"best": {"int": 9""");

        using var log = new WarningLog();
        var t = new KeyValueStore(PrefsPath);
        // The value comes from prefs.json, which an interrupted write leaves untouched, and not
        // from the 9 in the temporary file.
        Assert.Equal(420, t.GetInt("best"));
        Assert.Equal("red", t.GetString("skin"));
        // Opening the store clears the leftover away, and without a warning since nothing was
        // lost.
        Assert.False(File.Exists(t.TempPath));
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void Unwritable_folder_logs_once_and_keeps_values_in_memory()
    {
        // A file where the folder should be: no write can succeed, even for root.
        string blocker = Path.Combine(_dir, "blocked");
        File.WriteAllText(blocker, "");
        using var log = new WarningLog();
        var s = new KeyValueStore(Path.Combine(blocker, "prefs.json"));
        s.SetInt("coins", 5);
        s.SetString("name", "Kilo");
        // With the two sets this makes three failed writes, but the log below holds one warning.
        s.Save();

        Assert.Equal(5, s.GetInt("coins"));
        Assert.Equal("Kilo", s.GetString("name"));
        // Stays true while memory is ahead of the disk, which tells Save that there is still
        // something to write.
        Assert.True(s.HasUnsavedChanges);
        var warning = Assert.Single(log.Lines);
        Assert.Contains(s.Path, warning);
    }

    [Fact]
    public void Save_retries_a_write_that_failed()
    {
        string folder = Path.Combine(_dir, "later");
        File.WriteAllText(folder, "");
        using var log = new WarningLog();
        var s = new KeyValueStore(Path.Combine(folder, "prefs.json"));
        s.SetInt("coins", 5);
        File.Delete(folder); // the folder can be made now
        // No value changed since the failure, so Save must act on the unsaved state. It also
        // creates the missing folder.
        s.Save();
        Assert.False(s.HasUnsavedChanges);
        Assert.Equal(5, new KeyValueStore(s.Path).GetInt("coins"));
    }

    [Fact]
    public void A_file_far_larger_than_the_store_ever_writes_is_kept_aside_as_damaged()
    {
        // Valid JSON, but no game writes a megabyte of prefs: reading it would cost seconds and hundreds of megabytes.
        string huge = "{\"pad\": {\"string\": \"" + new string('x', 1024 * 1024) + "\"}}";
        File.WriteAllText(PrefsPath, huge);
        using var log = new WarningLog();
        var s = new KeyValueStore(PrefsPath);

        Assert.Equal(0, s.Count);
        var aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        // The text is pure ASCII and written without a byte-order mark, so its length in
        // characters equals the file size in bytes.
        Assert.Equal(huge.Length, new FileInfo(aside).Length);
        // The warning names the size as its reason, which sets it apart from a parse error.
        Assert.Contains("bytes", Assert.Single(log.Lines));
    }

    /// <summary>
    /// Each text is both the case name in test results and the value the test branches on, so the
    /// comparisons below must match it exactly.
    /// </summary>
    public static TheoryData<string> Unsavable => new() { "prefs.json is a folder", "the data folder is a file" };

    [Theory]
    [MemberData(nameof(Unsavable))]
    public void Progress_that_cannot_be_saved_is_said_once_with_the_reason_even_with_the_log_off(string how)
    {
        string path = PrefsPath;
        // The inner folder keeps prefs.json from being empty, so any attempt to move or clear it
        // would show at the end.
        if (how == "prefs.json is a folder") Directory.CreateDirectory(Path.Combine(PrefsPath, "inside"));
        else
        {
            File.WriteAllText(Path.Combine(_dir, "data"), "");
            path = Path.Combine(_dir, "data", "prefs.json");
        }
        using var log = new WarningLog();
        // Lost progress must be reported even so: the one line expected below arrives with logging
        // switched off.
        Log.Enabled = false;
        var s = new KeyValueStore(path);
        s.SetInt("REAL_LEVEL", 2);
        // A different value, so this is a second real attempt to write and not one skipped as
        // unchanged.
        s.SetInt("REAL_LEVEL", 3);
        s.Save();

        Assert.Equal(3, s.GetInt("REAL_LEVEL"));
        var line = Assert.Single(log.Lines);
        Assert.Contains(path, line);
        Assert.Contains("(", line); // the reason, in brackets
        // A folder standing where prefs.json goes is never moved or emptied.
        if (how == "prefs.json is a folder") Assert.True(Directory.Exists(Path.Combine(PrefsPath, "inside")));
    }

    [Fact]
    public void PlayerPrefs_reaches_the_runtime_store_in_the_data_folder()
    {
        using var host = new HeadlessHost(new HeadlessOptions { RethrowExceptions = true });
        PlayerPrefs.SetInt("level", 4);
        PlayerPrefs.SetFloat("volume", 0.75f);
        Assert.Equal(4, PlayerPrefs.GetInt("level"));
        Assert.True(PlayerPrefs.HasKey("volume"));
        // A separate store reads the file itself, so the value is known to be on disk without a
        // call to Save.
        var onDisk = new KeyValueStore(Path.Combine(host.DataDir, "prefs.json"));
        Assert.Equal(0.75f, onDisk.GetFloat("volume"));
        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("level"));
    }

    [Fact]
    public void A_batch_of_changes_reaches_the_disk_in_one_write_at_its_end()
    {
        var s = new KeyValueStore(PrefsPath);
        s.SetInt("kept", 1);
        int writes = s.Writes;
        s.Batch(() =>
        {
            s.SetInt("a", 1);
            // A nested batch does not write when it ends; the write waits for the outermost one.
            s.Batch(() => s.SetString("b", "two"));
            s.SetFloat("c", 3f);
            s.DeleteKey("kept");
            // Read back at once from memory, but not yet on disk.
            Assert.Equal("two", s.GetString("b"));
            Assert.Equal(writes, s.Writes);
            // A new store sees only the file, where the key deleted in memory is still present.
            Assert.Equal(1, new KeyValueStore(PrefsPath).GetInt("kept"));
        });
        Assert.Equal(writes + 1, s.Writes);
        var next = new KeyValueStore(PrefsPath);
        Assert.Equal((1, "two", 3f, false), (next.GetInt("a"), next.GetString("b"), next.GetFloat("c"), next.HasKey("kept")));

        // The value is already 1, so a batch without a real change costs no write.
        s.Batch(() => s.SetInt("a", 1));
        Assert.Equal(writes + 1, s.Writes);
        // The exception reaches the caller, but the change made before it is still written, so
        // memory and disk agree afterwards.
        Assert.Throws<InvalidOperationException>(() => s.Batch(() => { s.SetInt("a", 5); throw new InvalidOperationException(); }));
        Assert.Equal(5, new KeyValueStore(PrefsPath).GetInt("a"));
    }
}
