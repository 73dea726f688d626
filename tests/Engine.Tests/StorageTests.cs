/*
 * Checks how prefs, stored files, bundles and a few app and device settings behave against a real
 * disk, mainly when the file is damaged, missing, too large or not a file. A test typically plants
 * a file in its own temp folder, calls the code under test, then checks three things: the value
 * returned, what is left on disk, and which log lines name the path. Prefs tests reopen the path
 * with a second store, so the asserted values come from the file and not from memory. Bundle tests
 * share a process-wide registry of loaded names, so they use unique names and unload what they
 * load. Tests that replace static hooks put the old value back in a finally block and run in a
 * non-parallel collection.
 */
using System.Collections.Concurrent;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Engine.Tests.Storage;

public class PrefsStoreTests
{
    /// <summary>
    /// A getter answers with the caller's default both when the key is absent and when it holds
    /// another type; nothing is converted. After SetInt("k", 5), GetFloat("k", 2.5f) gives 2.5, not
    /// 5.
    /// </summary>
    [Fact]
    public void Missing_and_mistyped_keys_give_the_callers_default()
    {
        var p = PrefsStore.InMemory();
        Assert.Equal(0, p.GetInt("none"));
        Assert.Equal(0f, p.GetFloat("none"));
        Assert.Equal("", p.GetString("none"));
        Assert.Equal(-3, p.GetInt("none", -3));

        p.SetInt("k", 5);
        Assert.Equal(5, p.GetInt("k"));
        Assert.Equal(2.5f, p.GetFloat("k", 2.5f));
        Assert.Equal("d", p.GetString("k", "d"));

        p.SetFloat("k", 1.5f); // a key holds one type: setting a float replaces the int
        // The 7 is the caller's default: the int 5 stored earlier must be gone, and 1.5 must not
        // be truncated to 1.
        Assert.Equal(7, p.GetInt("k", 7));
        Assert.Equal(1.5f, p.GetFloat("k"));
        Assert.True(p.HasKey("k"));
        Assert.False(p.HasKey("K")); // keys are case-sensitive
    }

    [Fact]
    public void Values_keep_their_types_through_the_file()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var p = PrefsStore.Open(path);
        p.SetInt("volume", -42);
        p.SetInt("max", int.MaxValue);
        // 0.1 has no exact binary form, so the exact comparison after reopening fails if the file
        // holds too few digits.
        p.SetFloat("sensitivity", 0.1f);
        p.SetFloat("whole", 3f); // must come back as a float, not an int
        // JSON has no number literal for NaN, so the writer and the reader must agree on some
        // other form for it.
        p.SetFloat("nan", float.NaN);
        p.SetString("name", "Zoë \"the\" mechanic\n");
        Assert.True(p.Save());

        var q = PrefsStore.Open(path);
        Assert.Equal(-42, q.GetInt("volume"));
        Assert.Equal(int.MaxValue, q.GetInt("max"));
        Assert.Equal(0.1f, q.GetFloat("sensitivity"));
        Assert.Equal(3f, q.GetFloat("whole"));
        // Zero here is the default for a missing int. Had 3f been read back as an int because it
        // has no fraction, this would give 3.
        Assert.Equal(0, q.GetInt("whole"));
        Assert.True(float.IsNaN(q.GetFloat("nan")));
        Assert.Equal("Zoë \"the\" mechanic\n", q.GetString("name"));

        // Reads the raw JSON to pin the layout that existing files depend on: a version of 1 and a
        // separate object for ints, floats and strings. The object a key sits in is what keeps its
        // type.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        var root = doc.RootElement;
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        Assert.True(root.GetProperty("ints").TryGetProperty("volume", out _));
        Assert.True(root.GetProperty("floats").TryGetProperty("whole", out _));
        Assert.False(root.GetProperty("ints").TryGetProperty("whole", out _));
        Assert.True(root.GetProperty("strings").TryGetProperty("name", out _));
    }

    [Fact]
    public void DeleteKey_and_DeleteAll_reach_the_file()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var p = PrefsStore.Open(path);
        p.SetInt("a", 1);
        p.SetString("b", "x");
        p.SetFloat("c", 2f);
        // "b" is removed before the first write, while DeleteAll further down removes values that
        // were loaded from a file. Both kinds of removal must show up on reopening.
        p.DeleteKey("b");
        p.FlushIfDirty();

        var q = PrefsStore.Open(path);
        Assert.True(q.HasKey("a"));
        Assert.False(q.HasKey("b"));
        Assert.Equal("gone", q.GetString("b", "gone"));

        q.DeleteAll();
        Assert.False(q.HasKey("a"));
        q.Save();
        var r = PrefsStore.Open(path);
        Assert.False(r.HasKey("a") || r.HasKey("c"));
    }

    /// <summary>
    /// A background task parses the file in a loop while the test rewrites it 200 times. If a save
    /// wrote over the file in place, the reader would sooner or later see half of it; replacing it
    /// in one step leaves either the old or the new content.
    /// </summary>
    [Fact]
    public async Task Flush_writes_only_changes_and_every_read_sees_a_complete_file()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var p = PrefsStore.Open(path);
        p.SetString("pad", new string('x', 64 * 1024)); // big enough that a torn write would show
        p.SetInt("n", 0);
        p.Save();
        Assert.False(p.IsDirty);
        p.SetInt("n", 0);
        Assert.False(p.IsDirty); // same value: nothing to write

        // The reader task fills this while the test thread is busy writing, hence a concurrent
        // collection.
        var torn = new ConcurrentQueue<string>();
        int seen = 0;
        using var stop = new CancellationTokenSource();
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
                    // A failed assertion here is not an IOException, so the filter below records
                    // it in the queue and the loop goes on, instead of the task ending early.
                    Assert.Equal(64 * 1024, doc.RootElement.GetProperty("strings").GetProperty("pad").GetString()!.Length);
                    Interlocked.Increment(ref seen);
                }
                catch (Exception ex) when (ex is not IOException) { torn.Enqueue(ex.Message); }
                catch (IOException) { /* sharing hiccup on some systems, not a torn file */ }
            }
        });

        for (int i = 1; i <= 200; i++)
        {
            // Counting starts at 1 because n is already 0, and setting an equal value would leave
            // the store clean with nothing to write.
            p.SetInt("n", i);
            Assert.True(p.FlushIfDirty());
            Assert.False(p.IsDirty);
            // FlushIfDirty can also return true without writing, so the file itself is parsed to
            // prove that value i reached the disk.
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            Assert.Equal(i, doc.RootElement.GetProperty("ints").GetProperty("n").GetInt32());
        }
        // The 200 writes may finish before the reader task is first scheduled. Waiting for one
        // complete read keeps the empty queue below from meaning merely that nobody looked.
        SpinWait.SpinUntil(() => Volatile.Read(ref seen) > 0, TimeSpan.FromSeconds(30));
        stop.Cancel();
        // The queue is checked after the task has ended, so no late entry is missed, and an
        // unexpected exception in the task surfaces here.
        await reader;

        Assert.Empty(torn);
        Assert.Equal(new[] { path }, Directory.GetFiles(dir.Path)); // no temp file left behind
    }

    [Fact]
    public void A_file_saved_with_a_byte_order_mark_is_read_not_moved_aside()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, "{\"version\":1,\"ints\":{\"level\":4},\"strings\":{\"name\":\"Zoë\"}}", new UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        // Confirms the fixture: 0xEF is the first byte of the UTF-8 byte order mark, so the file
        // really starts with one.
        Assert.Equal(0xEF, File.ReadAllBytes(path)[0]);
        using var log = new LogCapture();

        var p = PrefsStore.Open(path);

        Assert.Equal(4, p.GetInt("level"));
        Assert.Equal("Zoë", p.GetString("name"));
        Assert.False(log.Has(LogLevel.Warning, path));
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
    }

    [Fact]
    public void Leftover_temp_file_from_an_interrupted_write_is_ignored()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var good = PrefsStore.Open(path);
        good.SetInt("level", 3);
        good.Save();
        // The cut-off text holds level 9 and the real file holds 3, so the value read back tells
        // which file was used. Opening the store also removes the leftover.
        File.WriteAllText(PrefsStore.TempPathFor(path), "{\"version\":1,\"ints\":{\"level\":9"); // cut off mid-write

        var p = PrefsStore.Open(path);
        Assert.Equal(3, p.GetInt("level"));
        Assert.False(File.Exists(PrefsStore.TempPathFor(path)));
    }

    /// <summary>
    /// Covers an empty file, JSON cut off midway, valid JSON whose root is null or an array, a
    /// version other than 1, and bytes that are not JSON. In each case the whole file is rejected.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"version\":1,\"ints\":{\"a\":1")]
    [InlineData("null")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"version\":2,\"ints\":{}}")]
    [InlineData("\u0000\u00ff\u0013garbage")]
    public void Corrupt_file_is_moved_aside_and_the_next_save_is_good(string content)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        File.WriteAllText(path, content);
        using var log = new LogCapture();

        var p = PrefsStore.Open(path);

        Assert.False(p.HasKey("a"));
        // One of the inputs does contain "a":1 before it breaks off. Getting 11 shows that nothing
        // is salvaged from a file that fails to parse.
        Assert.Equal(11, p.GetInt("a", 11));
        Assert.True(log.Has(LogLevel.Warning, path));
        Assert.False(File.Exists(path));
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));
        // The file is renamed with its content intact, so a player's data can still be inspected
        // or recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside));

        p.SetInt("a", 5);
        Assert.True(p.Save());
        Assert.Equal(5, PrefsStore.Open(path).GetInt("a"));
    }

    /// <summary>
    /// Each case puts one value of the wrong kind in one of the three sections: text, a fraction,
    /// null, a boolean, an array, or 3000000000, which is above int.MaxValue (2147483647). The last
    /// argument is the JSON path that the warning must name.
    /// </summary>
    [Theory]
    [InlineData("\"LEVEL_INDEX\":\"one\"", "", "", "$.ints.LEVEL_INDEX")]
    [InlineData("\"LEVEL_INDEX\":1.5", "", "", "$.ints.LEVEL_INDEX")]
    [InlineData("\"LEVEL_INDEX\":3000000000", "", "", "$.ints.LEVEL_INDEX")]
    [InlineData("\"LEVEL_INDEX\":null", "", "", "$.ints.LEVEL_INDEX")]
    [InlineData("", "\"LEVEL_INDEX\":\"fast\"", "", "$.floats.LEVEL_INDEX")]
    [InlineData("", "\"LEVEL_INDEX\":true", "", "$.floats.LEVEL_INDEX")]
    [InlineData("", "", "\"LEVEL_INDEX\":null", "$.strings.LEVEL_INDEX")]
    [InlineData("", "", "\"LEVEL_INDEX\":[1]", "$.strings.LEVEL_INDEX")]
    public void One_bad_value_is_dropped_with_a_line_naming_it_and_every_good_value_is_kept(string ints, string floats, string strings, string jsonPath)
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // Adds the comma only when there is something to add. With an empty second part, a
        // trailing comma would make the whole file invalid JSON, and the test would exercise the
        // move-aside path instead of the dropping of one value.
        static string With(string good, string more) => more.Length == 0 ? good : good + "," + more;
        File.WriteAllText(path, "{\"version\":1,\"ints\":{" + With("\"UNLOCKED_LEVELS_COUNT\":3", ints) + "},\"floats\":{"
            + With("\"volume\":0.5", floats) + "},\"strings\":{" + With("\"name\":\"Zoë\"", strings) + "}}");
        using var log = new LogCapture();

        var p = PrefsStore.Open(path);

        Assert.Equal((3, 0.5f, "Zoë"), (p.GetInt("UNLOCKED_LEVELS_COUNT"), p.GetFloat("volume"), p.GetString("name")));
        Assert.False(p.HasKey("LEVEL_INDEX"));
        Assert.Equal(1, log.Count(LogLevel.Warning, jsonPath));
        Assert.True(log.Has(LogLevel.Warning, path, jsonPath));
        // Moving the file aside is for files that cannot be parsed as a whole; one bad value must
        // leave it in place.
        Assert.Empty(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"));

        // The next save writes the good values in the same format, without the bad one.
        p.SetInt("LEVEL_STAGE", 2);
        Assert.True(p.Save());
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        Assert.Equal(3, doc.RootElement.GetProperty("ints").GetProperty("UNLOCKED_LEVELS_COUNT").GetInt32());
        Assert.Equal(3, PrefsStore.Open(path).GetInt("UNLOCKED_LEVELS_COUNT"));
    }

    [Fact]
    public void A_file_over_the_cap_is_moved_aside_with_one_line_and_a_large_but_sane_one_is_read_whole()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // Far larger than anything the game writes, and still under the cap: every value comes back.
        var large = PrefsStore.Open(path);
        large.SetInt("LEVEL_INDEX", 2);
        // Each x takes one byte in the file, so this makes it roughly half the cap.
        large.SetString("pad", new string('x', (int)PrefsStore.MaxFileBytes / 2));
        Assert.True(large.Save());
        Assert.Equal(2, PrefsStore.Open(path).GetInt("LEVEL_INDEX"));

        // Turns "pad" into a new string as long as the cap, followed by "pad2", which takes over
        // the old value. The result is still well-formed JSON, so size is the only reason left to
        // reject it.
        var text = File.ReadAllText(path).Replace("\"pad\"", "\"pad\": \"" + new string('y', (int)PrefsStore.MaxFileBytes) + "\", \"pad2\"", StringComparison.Ordinal);
        File.WriteAllText(path, text);
        using var log = new LogCapture();

        var p = PrefsStore.Open(path);

        Assert.False(p.HasKey("LEVEL_INDEX"));
        Assert.Equal(1, log.Count(LogLevel.Warning, path));
        // The message must state the limit, so the reader of the log can tell an oversized file
        // from a corrupt one.
        Assert.True(log.Has(LogLevel.Warning, $"more than the {PrefsStore.MaxFileBytes}"));
        Assert.Equal(text, File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.corrupt-*"))));
    }

    [Fact]
    public void Values_too_large_to_read_back_are_not_written_and_the_last_good_file_stays()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        var p = PrefsStore.Open(path);
        p.SetInt("LEVEL_INDEX", 2);
        Assert.True(p.Save());
        using var log = new LogCapture();

        // The string alone is as long as the cap, so with the JSON around it the file would be too
        // large for Open to accept. The save has to be refused before it replaces the good file.
        p.SetString("pad", new string('x', (int)PrefsStore.MaxFileBytes));
        Assert.False(p.FlushIfDirty());
        // True here means there was nothing new to attempt, not that the values were saved. A
        // failed flush is not repeated until something changes, which keeps the log to one error.
        Assert.True(p.FlushIfDirty()); // once, not every frame

        Assert.Equal(1, log.Count(LogLevel.Error, path));
        var again = PrefsStore.Open(path);
        Assert.Equal(2, again.GetInt("LEVEL_INDEX"));
        Assert.False(again.HasKey("pad"));
    }

    [LinuxFact]
    public void A_named_pipe_at_the_file_is_not_opened_one_line_and_defaults_and_the_next_save_replaces_it()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        NotAFile.Make(NotAFile.Pipe, path);
        using var log = new LogCapture();

        // Opening a pipe for reading waits for a writer: the store must come back without one.
        var opening = Task.Run(() => PrefsStore.Open(path));
        // The wait is bounded so that an open that blocks on the pipe fails the test instead of
        // hanging the run.
        Assert.True(opening.Wait(TimeSpan.FromSeconds(60)), "the store opened");
        var p = opening.Result;

        Assert.False(p.HasKey("LEVEL_INDEX"));
        Assert.Equal(1, log.Count(LogLevel.Warning, path));
        Assert.True(log.Has(LogLevel.Warning, path, "a named pipe"));
        p.SetInt("LEVEL_INDEX", 1);
        // Saving must put a regular file where the pipe was; the reopen on the next line would
        // otherwise find the pipe again and give the default 0.
        Assert.True(p.Save());
        Assert.Equal(1, PrefsStore.Open(path).GetInt("LEVEL_INDEX"));
    }

    [Fact]
    public void Failed_write_is_logged_once_keeps_values_and_never_throws()
    {
        using var dir = new TempDir();
        // A regular file stands where the path needs a folder, so the write fails whatever the
        // user's permissions are.
        File.WriteAllText(dir.File("blocker"), "a file where a folder should be");
        var path = Path.Combine(dir.File("blocker"), "prefs.json");
        using var log = new LogCapture();

        var p = PrefsStore.Open(path);
        p.SetInt("a", 1);
        Assert.False(p.FlushIfDirty());
        Assert.True(p.FlushIfDirty()); // no retry every frame until something changes
        Assert.Equal(1, log.Count(LogLevel.Error, path));
        Assert.Equal(1, p.GetInt("a"));
        // The second flush returned true, yet the store still counts as dirty because the value
        // never reached the disk. IsDirty, not the flush result, tells whether something is
        // unsaved.
        Assert.True(p.IsDirty);
    }
}

public class StoredFileTests
{
    /// <summary>
    /// A pipe, a folder, a device and a socket can all sit at a path and pass for a file until
    /// opened. Each must be refused with an exception carrying the kind and the path.
    /// </summary>
    [LinuxTheory]
    [InlineData(NotAFile.Pipe)]
    [InlineData(NotAFile.Folder)]
    [InlineData(NotAFile.Device)]
    [InlineData(NotAFile.Socket)]
    public void Only_a_regular_file_is_opened_and_anything_else_is_refused_without_waiting(string kind)
    {
        using var dir = new TempDir();
        var path = dir.File("notifications.bin");
        using var made = NotAFile.Make(kind, path);

        // A pipe opened for reading would wait for a writer that never comes.
        var reading = Task.Run(() => Record.Exception(() => StoredFile.ReadAllBytes(path, 1024)));
        // Without a time limit, a reader that opened the pipe would block here for good.
        Assert.True(reading.Wait(TimeSpan.FromSeconds(60)), "the read came back");

        var refused = Assert.IsType<NotARegularFileException>(reading.Result);
        Assert.Equal(kind, refused.Kind);
        Assert.Equal(path, refused.Path);
        // Deriving from IOException means callers that already handle failed reads handle this
        // refusal too, with no extra catch.
        Assert.IsAssignableFrom<IOException>(refused);
    }

    /// <summary>
    /// Three callers of the stored-file reader, each with its own fallback: the bundle loader gives
    /// null, the raster cache draws the image afresh, and the sound reader returns no audio with an
    /// error text.
    /// </summary>
    [LinuxTheory]
    [InlineData("a downloaded bundle")]
    [InlineData("a raster cache entry")]
    [InlineData("a cached sound")]
    public void The_readers_of_stored_files_give_their_default_with_a_line_for_a_named_pipe(string what)
    {
        using var dir = new TempDir();
        using var log = new LogCapture();
        var svg = Engine.Tests.Art.ArtFixtures.Squares();
        var cache = new Engine.Art.RasterCache(dir.File("cache"));
        // The cache derives its entry path from the image and size, so the path is asked of it
        // with the same arguments used below. A pipe anywhere else would not be met.
        var path = what switch
        {
            "a downloaded bundle" => dir.File("vehicle_l02"),
            "a raster cache entry" => cache.GetEntryPath(svg, 8, 8),
            _ => dir.File("horn.wav"),
        };
        // The folder for the cache entry may not exist yet. For the other two paths this is the
        // temp folder itself, and the call does nothing.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        NotAFile.Make(NotAFile.Pipe, path);

        // Each arm folds the fallback value and the message into one bool. The sound arm looks at
        // the returned error text, the other two at the captured log.
        var reading = Task.Run(() => what switch
        {
            "a downloaded bundle" => Bundle.LoadFromFile(path) is null && log.Has(LogLevel.Error, path, "a named pipe"),
            "a raster cache entry" => cache.GetOrRasterize(svg, 8, 8).Width == 8 && log.Has(LogLevel.Warning, Path.GetFileName(path), "a named pipe"),
            _ => Engine.Art.WavReader.ReadFile(path) is { Audio: null, Error: var error } && error!.Contains("a named pipe"),
        });
        Assert.True(reading.Wait(TimeSpan.FromSeconds(60)), "the read came back");
        Assert.True(reading.Result, "the default, with a line naming the pipe");
    }

    [Fact]
    public void A_regular_file_or_a_link_to_one_is_read_nothing_there_is_null_and_a_file_over_the_cap_is_refused()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.json");
        // The leading mark becomes three bytes and the JSON seven, so the file is 10 bytes long.
        // ReadAllText must drop the mark, while ReadAllBytes returns all ten.
        File.WriteAllText(path, "\uFEFF{\"a\":1}");
        Assert.Equal("{\"a\":1}", StoredFile.ReadAllText(path, 100));
        File.CreateSymbolicLink(dir.File("link.json"), path);
        Assert.Equal(File.ReadAllBytes(path), StoredFile.ReadAllBytes(dir.File("link.json"), 100));

        Assert.Null(StoredFile.OpenRead(dir.File("missing.json")));
        File.CreateSymbolicLink(dir.File("dangling.json"), dir.File("missing.json"));
        // A link whose target is missing counts as no file and gives null, the same as a path with
        // nothing there.
        Assert.Null(StoredFile.ReadAllBytes(dir.File("dangling.json"), 100));

        // The limit of 5 is below the 10 bytes on disk. The exception reports both numbers so that
        // a caller can log them.
        var tooLarge = Assert.Throws<FileTooLargeException>(() => StoredFile.ReadAllBytes(path, 5));
        Assert.Equal((new FileInfo(path).Length, 5L), (tooLarge.Length, tooLarge.Limit));
    }
}

public class BundleTests
{
    /// <summary>
    /// Fixed-seed random bytes: the same on each run, and practically incompressible, which the
    /// flipped-byte case relies on to find them inside the archive. The array is shared by the
    /// tests, so change a copy.
    /// </summary>
    private static readonly byte[] Noise = MakeNoise(4096);

    private static byte[] MakeNoise(int n)
    {
        var bytes = new byte[n];
        new Random(1234).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Deliberately untidy input: one mixed-case name, names not in sorted order, and a text with a
    /// byte order mark. The round-trip test expects lower-case sorted names and the text without
    /// the mark.
    /// </summary>
    private static (string, byte[])[] SampleEntries() =>
    [
        ("Assets/L02/Editor/Resources/Stage.json", Encoding.UTF8.GetBytes("{\"stage\":\"bodywork\"}")),
        ("assets/l02/art/noise.bin", Noise),
        ("readme.txt", Encoding.UTF8.GetBytes("\uFEFFhello")),
    ];

    /// <summary>
    /// A bundle name can be loaded once per process, and tests may run in parallel, so fixed names
    /// could collide.
    /// </summary>
    private static string UniqueName() => "test_" + Guid.NewGuid().ToString("N")[..12];

    private static string BuildSample(TempDir dir, string bundleName)
    {
        var path = dir.File(bundleName + ".bundle");
        Assert.True(BundleBuilder.Write(path, bundleName, SampleEntries()));
        return path;
    }

    /// <summary>
    /// Builds the manifest by hand: the bundle name, then for each entry its size and lower-case
    /// SHA-256. Names go in exactly as given, so a name the builder rejects can still be listed
    /// with a correct hash.
    /// </summary>
    private static string Manifest(string bundleName, IEnumerable<(string name, byte[] data)> entries)
    {
        var listed = entries.ToDictionary(e => e.name, e => new { sha256 = Convert.ToHexStringLower(SHA256.HashData(e.data)), size = e.data.Length });
        return JsonSerializer.Serialize(new { name = bundleName, entries = listed });
    }

    /// <summary>A zip written by hand, so names the builder would refuse can still be tried on the loader.</summary>
    private static void WriteZip(string path, params (string name, byte[] data)[] entries)
    {
        using var zip = ZipFile.Open(path, ZipArchiveMode.Create);
        foreach (var (name, data) in entries)
        {
            using var s = zip.CreateEntry(name).Open();
            s.Write(data);
        }
    }

    /// <summary>
    /// Deletes and recreates an entry, since a zip would otherwise accept a second one of the same
    /// name. Null data means delete only, and an entry that does not exist is simply added. The
    /// manifest is not updated, which is what creates the mismatch.
    /// </summary>
    private static void ReplaceEntry(string zipPath, string entry, byte[]? data)
    {
        using var zip = ZipFile.Open(zipPath, ZipArchiveMode.Update);
        zip.GetEntry(entry)?.Delete();
        if (data is null) return;
        using var s = zip.CreateEntry(entry).Open();
        s.Write(data);
    }

    [Fact]
    public void Good_bundle_round_trips_and_names_are_case_insensitive()
    {
        using var dir = new TempDir();
        var name = UniqueName();
        var b = Bundle.LoadFromFile(BuildSample(dir, name));
        Assert.NotNull(b);
        try
        {
            Assert.Equal(name, b.name);
            Assert.Equal(new[] { "assets/l02/art/noise.bin", "assets/l02/editor/resources/stage.json", "readme.txt" }, b.GetEntryNames());
            // Lookups accept backslashes and any letter case, although a backslash in a stored
            // entry name is refused when a bundle is built or loaded.
            Assert.True(b.Contains("ASSETS\\L02\\Editor\\Resources\\stage.JSON"));
            // The manifest is the loader's own bookkeeping and is not exposed as an entry.
            Assert.False(b.Contains("manifest.json"));
            Assert.Equal(Noise, b.ReadBytes("assets/l02/art/noise.bin"));
            Assert.Equal("{\"stage\":\"bodywork\"}", b.ReadText("assets/l02/editor/resources/stage.json"));
            Assert.Equal("hello", b.ReadText("README.TXT"));
            Assert.Null(b.ReadBytes("nope"));
            Assert.Same(b, Bundle.GetLoadedBundle(name.ToUpperInvariant()));
            Assert.Contains(b, Bundle.GetAllLoadedBundles());
        }
        finally { b.Unload(false); }
        // Unloading frees the name in the registry. The object itself survives, but its reads give
        // null instead of throwing.
        Assert.Null(Bundle.GetLoadedBundle(name));
        Assert.False(b.isLoaded);
        Assert.Null(b.ReadBytes("readme.txt"));
    }

    [Fact]
    public void Same_name_cannot_be_loaded_twice_until_unloaded()
    {
        using var dir = new TempDir();
        var name = UniqueName();
        var path = BuildSample(dir, name);
        using var log = new LogCapture();
        var first = Bundle.LoadFromFile(path);
        Assert.NotNull(first);
        // The file is fine; the name is what is taken. Unloading the first bundle is enough for
        // the same path to load again.
        Assert.Null(Bundle.LoadFromFile(path));
        Assert.True(log.Has(LogLevel.Error, name));
        first.Unload(true);
        var again = Bundle.LoadFromFile(path);
        Assert.NotNull(again);
        again.Unload(true);
    }

    [Fact]
    public void Builder_output_is_deterministic_and_atomic()
    {
        using var dir = new TempDir();
        var a = dir.File("a.bundle");
        var b = dir.File("b.bundle");
        Assert.True(BundleBuilder.Write(a, "same", SampleEntries()));
        // The same entries in reverse order must give identical bytes, so the builder may not let
        // the caller's order reach the file.
        Assert.True(BundleBuilder.Write(b, "same", SampleEntries().Reverse()));
        Assert.Equal(File.ReadAllBytes(a), File.ReadAllBytes(b));
        Assert.Equal(2, Directory.GetFiles(dir.Path).Length); // no temp files left
    }

    /// <summary>
    /// Each string selects a way to spoil a freshly built, valid bundle in the switch below. After
    /// any of them the loader must return null, log an error naming the path and register nothing.
    /// </summary>
    [Theory]
    [InlineData("content changed, same size")]
    [InlineData("content changed, new size")]
    [InlineData("extra entry not in manifest")]
    [InlineData("listed entry missing")]
    [InlineData("manifest missing")]
    [InlineData("manifest not json")]
    [InlineData("manifest without name")]
    [InlineData("manifest hash malformed")]
    [InlineData("byte flipped in file")]
    [InlineData("truncated")]
    [InlineData("empty file")]
    [InlineData("not a zip")]
    [InlineData("no such file")]
    [InlineData("manifest names another bundle")]
    [InlineData("entries add up to more than a bundle may hold")]
    public void Damaged_or_tampered_bundle_is_refused(string damage)
    {
        using var dir = new TempDir();
        var name = UniqueName();
        var path = BuildSample(dir, name);
        var entries = SampleEntries();
        switch (damage)
        {
            case "content changed, same size":
                // Noise is a shared static array, so the change is made on a clone. Flipping one
                // bit keeps the size at 4096, leaving the hash as the only thing that can reveal
                // it.
                var same = (byte[])Noise.Clone();
                same[100] ^= 0x01;
                ReplaceEntry(path, "assets/l02/art/noise.bin", same);
                break;
            case "content changed, new size":
                // The original is 8 bytes (a 3-byte mark plus "hello") and this is 12, so the
                // listed size no longer matches either.
                ReplaceEntry(path, "readme.txt", Encoding.UTF8.GetBytes("hello, world"));
                break;
            case "extra entry not in manifest":
                ReplaceEntry(path, "assets/extra.txt", [1, 2, 3]);
                break;
            case "listed entry missing":
                ReplaceEntry(path, "readme.txt", null);
                break;
            case "manifest missing":
                ReplaceEntry(path, "manifest.json", null);
                break;
            case "manifest not json":
                ReplaceEntry(path, "manifest.json", Encoding.UTF8.GetBytes("{\"name\":\"x\",\"entries\":{"));
                break;
            case "manifest without name":
                ReplaceEntry(path, "manifest.json", Encoding.UTF8.GetBytes(Manifest("", entries)));
                break;
            case "manifest hash malformed":
                // Swaps one valid 64-digit hash for "abc", so the manifest still parses as JSON
                // but holds a value that cannot be a SHA-256.
                ReplaceEntry(path, "manifest.json", Encoding.UTF8.GetBytes(
                    Manifest(name, entries).Replace(Convert.ToHexStringLower(SHA256.HashData(Noise)), "abc")));
                break;
            case "byte flipped in file":
                var raw = File.ReadAllBytes(path);
                int at = raw.AsSpan().IndexOf(Noise.AsSpan(0, 64)); // random data is stored verbatim
                // IndexOf gives -1 when the bytes are not found, and 0 is impossible because a zip
                // entry's header comes before its data.
                Assert.True(at > 0);
                // 2000 bytes past the start is well inside the 4096 bytes of data, so the zip's
                // own headers stay intact.
                raw[at + 2000] ^= 0x40;
                File.WriteAllBytes(path, raw);
                break;
            case "truncated":
                var all = File.ReadAllBytes(path);
                // A zip ends with a directory record of 22 bytes when it has no comment, so losing
                // 30 bytes removes it and the archive cannot be opened.
                File.WriteAllBytes(path, all[..(all.Length - 30)]);
                break;
            case "empty file":
                File.WriteAllBytes(path, []);
                break;
            case "not a zip":
                File.WriteAllText(path, "just some text, long enough to look like something ...........");
                break;
            case "no such file":
                File.Delete(path);
                break;
            case "manifest names another bundle":
                // A whole, self-consistent bundle for another vehicle put where this one belongs.
                File.Delete(path);
                // This bundle is valid in itself. It is refused because LoadFromFile is also given
                // the name the caller expects.
                Assert.True(BundleBuilder.Write(path, UniqueName(), entries));
                break;
            case "entries add up to more than a bundle may hold":
                // Each size is within the per-entry cap; only their sum is too much to unpack.
                var each = BundleFormat.MaxBundleBytes / 2;
                // Three entries at half the maximum add up to one and a half times it. The keys
                // are lower-cased to match the names in the zip, so the sum is the fault being
                // tested and not a missing entry.
                var listed = entries.ToDictionary(e => e.Item1.ToLowerInvariant(), _ => new { sha256 = new string('0', 64), size = each });
                ReplaceEntry(path, "manifest.json", JsonSerializer.SerializeToUtf8Bytes(new { name, entries = listed }));
                break;
            default:
                throw new ArgumentException(damage);
        }

        using var log = new LogCapture();
        Assert.Null(Bundle.LoadFromFile(path, name));
        Assert.True(log.Has(LogLevel.Error, path));
        Assert.Null(Bundle.GetLoadedBundle(name));
        // A bundle registered under some other name would slip past the lookup by name, so the
        // whole list is searched for the path too.
        Assert.DoesNotContain(Bundle.GetAllLoadedBundles(), b => b.ToString().Contains(path));
    }

    /// <summary>
    /// Covers parent steps, a rooted path, a backslash, a drive letter, an empty segment, a "."
    /// segment and a control character. Such names could point outside the bundle or have two
    /// spellings for one entry.
    /// </summary>
    [Theory]
    [InlineData("../x")]
    [InlineData("a/../../x")]
    [InlineData("/abs")]
    [InlineData("a\\b")]
    [InlineData("c:/windows/x")]
    [InlineData("a//b")]
    [InlineData("./a")]
    [InlineData("a/\u0001b")]
    public void Unsafe_entry_names_are_refused_by_loader_and_builder(string entryName)
    {
        using var dir = new TempDir();
        var name = UniqueName();
        var data = Encoding.UTF8.GetBytes("payload");
        var path = dir.File("evil.bundle");
        // The manifest lists the entry with a correct hash: only the name itself is wrong.
        WriteZip(path, ("manifest.json", Encoding.UTF8.GetBytes(Manifest(name, [(entryName, data)]))), (entryName, data));
        using (var check = ZipFile.OpenRead(path))
            Assert.Equal(entryName, Assert.Single(check.Entries, e => e.FullName != "manifest.json").FullName);

        using var log = new LogCapture();
        Assert.Null(Bundle.LoadFromFile(path));
        Assert.True(log.Has(LogLevel.Error, path));

        var built = dir.File("built.bundle");
        // The builder applies the same rule as the loader, and a refusal must leave no file
        // behind.
        Assert.False(BundleBuilder.Write(built, name, [(entryName, data)]));
        Assert.False(File.Exists(built));
    }

    [Fact]
    public void Async_load_completes_with_full_progress_or_a_null_bundle()
    {
        using var dir = new TempDir();
        var name = UniqueName();
        var good = Bundle.LoadFromFileAsync(BuildSample(dir, name));
        var bad = Bundle.LoadFromFileAsync(dir.File("missing.bundle"));
        Assert.True(SpinWait.SpinUntil(() => good.isDone && bad.isDone, TimeSpan.FromSeconds(30)));

        Assert.Equal(1f, good.progress);
        Assert.NotNull(good.bundle);
        Assert.Equal(Noise, good.bundle.ReadBytes("assets/l02/art/noise.bin"));
        Assert.Same(good.bundle, Bundle.GetLoadedBundle(name));
        good.bundle.Unload(true);

        // A failed load also finishes with progress 1, so callers have to test the bundle for
        // null; progress and isDone do not tell success from failure.
        Assert.Equal(1f, bad.progress);
        Assert.Null(bad.bundle);
    }
}

/// <summary>Tests that swap process-wide hooks (decoder, URL opener, environment) run alone.</summary>
[CollectionDefinition("Storage global hooks", DisableParallelization = true)]
public class StorageGlobalHooksCollection;

[Collection("Storage global hooks")]
public class BundleAssetDecoderTests
{
    /// <summary>
    /// A class, so that Assert.Same can tell a cached object from a second decode. It keeps the
    /// entry name the decoder was given.
    /// </summary>
    private sealed class Decoded(string entry) { public string Entry { get; } = entry; }

    [Fact]
    public void LoadAsset_caches_per_entry_and_type_and_Unload_true_hands_objects_back()
    {
        using var dir = new TempDir();
        var name = "test_" + Guid.NewGuid().ToString("N")[..12];
        var path = dir.File("b.bundle");
        Assert.True(BundleBuilder.Write(path, name, [("a.txt", [1]), ("b.txt", [2])]));
        var bundle = Bundle.LoadFromFile(path)!;

        var previous = Bundle.AssetDecoder;
        int calls = 0;
        IReadOnlyList<object>? released = null;
        // The event is static and fires for other bundles too, so the handler keeps only the
        // objects of the one under test.
        void OnUnloaded(Bundle b, IReadOnlyList<object> objects) { if (b == bundle) released = objects; }
        Bundle.Unloaded += OnUnloaded;
        try
        {
            using var log = new LogCapture();
            Bundle.AssetDecoder = null;
            // With no decoder set, the load gives null and a warning. That null must not be
            // cached: the same entry is decoded successfully further down.
            Assert.Null(bundle.LoadAsset<Decoded>("a.txt"));
            Assert.True(log.Has(LogLevel.Warning, name));

            Bundle.AssetDecoder = (b, entry, type) =>
            {
                calls++;
                return type == typeof(Decoded) ? new Decoded(entry) : type == typeof(string) ? entry : null;
            };
            var a1 = bundle.LoadAsset<Decoded>("A.TXT");
            Assert.Same(a1, bundle.LoadAsset<Decoded>("a.txt"));
            Assert.Equal("a.txt", a1!.Entry);
            Assert.Equal("a.txt", bundle.LoadAsset<string>("a.txt")); // another type is a separate decode
            var b1 = bundle.LoadAsset<Decoded>("b.txt");
            Assert.Null(bundle.LoadAsset<Decoded>("missing.txt"));
            // The three decodes are a.txt as Decoded, a.txt as string and b.txt as Decoded. The
            // repeated load came from the cache, and the missing entry never reached the decoder.
            Assert.Equal(3, calls);

            bundle.Unload(true);
            Assert.NotNull(released);
            Assert.Equal(3, released.Count);
            Assert.Contains(a1, released);
            Assert.Contains(b1!, released);
            Assert.Null(bundle.LoadAsset<Decoded>("a.txt"));
            Assert.Equal(3, calls);
        }
        finally
        {
            Bundle.Unloaded -= OnUnloaded;
            Bundle.AssetDecoder = previous;
            // Needed when an assertion failed before the Unload above; otherwise the bundle is
            // already gone.
            if (bundle.isLoaded) bundle.Unload(false);
        }
    }
}

[Collection("Storage global hooks")]
public class AppInfoStorageTests
{
    /// <summary>
    /// Replaces the launcher with one that records its calls, so no browser opens during the tests.
    /// The hook is static, hence the finally.
    /// </summary>
    private static List<(string program, string[] args)> RecordOpens(Action run)
    {
        var calls = new List<(string, string[])>();
        var previous = AppInfo.UrlOpener;
        AppInfo.UrlOpener = (program, args) => calls.Add((program, args.ToArray()));
        try { run(); }
        finally { AppInfo.UrlOpener = previous; }
        return calls;
    }

    /// <summary>
    /// Covers other schemes, relative paths, shell syntax, an embedded line break, and a leading
    /// space or dash. None may reach the opener, and each refusal logs a warning.
    /// </summary>
    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("; rm -rf /")]
    [InlineData("https://example.com; rm -rf ~ &")]
    [InlineData("$(rm -rf ~)")]
    [InlineData("javascript:alert(1)")]
    [InlineData("ftp://example.com/x")]
    [InlineData("relative/page.html")]
    [InlineData("https://example.com/\nrm -rf /")]
    [InlineData(" https://example.com")]
    [InlineData("-https://example.com")]
    [InlineData("")]
    public void OpenURL_refuses_anything_but_absolute_web_and_mail_links(string url)
    {
        using var log = new LogCapture();
        // Starts as true, so the check for false proves that OpenURL ran and returned false.
        bool opened = true;
        var calls = RecordOpens(() => opened = AppInfo.OpenURL(url));
        Assert.False(opened);
        Assert.Empty(calls);
        Assert.True(log.Has(LogLevel.Warning, "OpenURL refused"));
    }

    /// <summary>
    /// Characters such as &amp; and ; mean something to a shell, so the URL must arrive as one
    /// untouched argument. Only the raw space changes, to %20.
    /// </summary>
    [Theory]
    [InlineData("https://example.com/garage?car=l02&tab=1", "https://example.com/garage?car=l02&tab=1")]
    [InlineData("http://example.com/a;b", "http://example.com/a;b")]
    [InlineData("mailto:support@example.com", "mailto:support@example.com")]
    [InlineData("https://example.com/a b", "https://example.com/a%20b")]
    public void OpenURL_passes_the_url_as_a_single_argument(string url, string expectedArgument)
    {
        var calls = RecordOpens(() => Assert.True(AppInfo.OpenURL(url)));
        var (program, args) = Assert.Single(calls);
        Assert.Contains(program, new[] { "xdg-open", "open", "explorer" });
        Assert.Equal(new[] { expectedArgument }, args);
    }

    [Fact]
    public void OpenURL_survives_an_opener_that_throws()
    {
        using var log = new LogCapture();
        bool opened = true;
        var previous = AppInfo.UrlOpener;
        // A failing launcher must turn into a false result and an error line, not an exception in
        // the caller.
        AppInfo.UrlOpener = (_, _) => throw new InvalidOperationException("no launcher");
        try { opened = AppInfo.OpenURL("https://example.com/"); }
        finally { AppInfo.UrlOpener = previous; }
        Assert.False(opened);
        Assert.True(log.Has(LogLevel.Error, "no launcher"));
    }

    [Fact]
    public void Persistent_data_path_follows_xdg_and_overrides_and_is_created()
    {
        using var dir = new TempDir();
        // Null when the variable is not set; passing null back in the finally block removes it
        // again.
        var savedXdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            if (OperatingSystem.IsLinux())
            {
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", dir.Path);
                Assert.Equal(Path.Combine(dir.Path, "velmora"), AppInfo.DefaultPersistentDataPath());
                Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/dir"); // invalid per XDG: ignored
                // The specification requires an absolute path, so a relative one falls back to
                // .local/share under the home folder.
                Assert.EndsWith(Path.Combine(".local", "share", "velmora"), AppInfo.DefaultPersistentDataPath());
            }

            // Neither "saves" nor "slot" exists yet, so setting the path or reading it has to
            // create both levels.
            var custom = Path.Combine(dir.Path, "saves", "slot");
            AppInfo.SetPersistentDataPath(custom);
            Assert.Equal(custom, AppInfo.persistentDataPath);
            Assert.True(Directory.Exists(custom));
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedXdg);
            // Null drops the override, so later tests get the default folder and not this deleted
            // temp one.
            AppInfo.SetPersistentDataPath(null);
        }
    }

    /// <summary>
    /// The kB figure is divided by 1024 and the fraction dropped: 16303580 / 1024 = 15921.46,
    /// giving 15921. The line may stand anywhere in the text. A missing line, a figure that is not
    /// a number or a missing unit gives null instead of a guess.
    /// </summary>
    [Theory]
    [InlineData("MemTotal:       16303580 kB\nMemFree:  1000 kB\n", 15921)]
    [InlineData("MemFree:  1000 kB\nMemTotal:  2048 kB\n", 2)]
    [InlineData("MemFree:  1000 kB\n", null)]
    [InlineData("MemTotal:  lots kB\n", null)]
    [InlineData("MemTotal:  2048\n", null)]
    public void Meminfo_total_is_read_in_megabytes(string meminfo, int? expectedMb)
    {
        Assert.Equal(expectedMb, DeviceInfo.ParseMemTotalMb(meminfo));
    }

    [Fact]
    public void System_memory_is_detected_and_can_be_overridden()
    {
        try
        {
            // The real amount depends on the machine, so only its sign can be checked. The
            // override is process-wide and is cleared in the finally block.
            Assert.True(DeviceInfo.systemMemorySize > 0);
            DeviceInfo.OverrideSystemMemory(512);
            Assert.Equal(512, DeviceInfo.systemMemorySize);
        }
        finally { DeviceInfo.OverrideSystemMemory(null); }
    }
}
