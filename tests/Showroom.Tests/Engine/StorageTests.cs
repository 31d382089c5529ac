/*
 * Tests what is kept on disk: preferences, the check for plain file names, the log file and packed
 * text resources. The tests work in a temporary directory that belongs to their class instance and
 * is deleted in Dispose. Results are read back through a new Preferences or plain file calls, so
 * they come from the disk and not from the memory of the object that wrote them.
 */
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Storage;

namespace Showroom.Tests.Engine;

public sealed class StorageTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("showroom-storage-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Preferences_are_written_through_and_read_by_a_new_instance()
    {
        var path = Path.Combine(_dir, "config", "preferences.json");
        var log = new EngineLog(capture: true);
        var prefs = new Preferences(path, log);
        prefs.SetInt("tiao", 1);
        prefs.SetString("name", "展厅");
        prefs.SetFloat("volume", 0.25f);

        // Nothing is saved or closed explicitly in between, so the Set calls themselves must have
        // written the file.
        var again = new Preferences(path, log);
        Assert.True(again.Has("tiao"));
        Assert.Equal((1, "展厅", 0.25f), (again.GetInt("tiao"), again.GetString("name"), again.GetFloat("volume")));
        again.Delete("tiao");
        Assert.False(new Preferences(path, log).Has("tiao"));
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(path)!, "*.tmp-*"));
    }

    [Fact]
    public void Unreadable_preferences_start_empty_with_a_log_line()
    {
        var path = Path.Combine(_dir, "preferences.json");
        File.WriteAllText(path, "{ not json");
        var log = new EngineLog(capture: true);
        var prefs = new Preferences(path, log);
        Assert.False(prefs.Has("tiao"));
        Assert.Single(log.Lines, l => l.Contains("couldn't be read"));
    }

    [Fact]
    public void A_save_left_unfinished_by_a_killed_process_is_removed_at_the_next_start_and_a_live_one_is_kept()
    {
        var path = Path.Combine(_dir, "preferences.json");
        new Preferences(path, new EngineLog()).SetInt("tiao", 1);
        // Of these four leftovers one qualifies for removal: stale has this file's prefix, a
        // 32-character suffix and an age of five minutes. live fails on age, foreign on its
        // suffix, and other because it belongs to another file.
        var stale = Path.Combine(_dir, ".preferences.json.tmp-" + new string('a', 32));
        var live = Path.Combine(_dir, ".preferences.json.tmp-" + new string('b', 32));
        var foreign = Path.Combine(_dir, ".preferences.json.tmp-notours");
        var other = Path.Combine(_dir, ".other.json.tmp-" + new string('c', 32));
        foreach (var file in new[] { stale, live, foreign, other })
        {
            File.WriteAllText(file, "{}");
            if (file != live)
            {
                File.SetLastWriteTimeUtc(file, DateTime.UtcNow - TimeSpan.FromMinutes(5));
            }
        }

        var log = new EngineLog(capture: true);
        Assert.True(new Preferences(path, log).Has("tiao"));
        Assert.Equal(["Removed the temporary of an unfinished preferences save " + stale], log.Lines);
        Assert.False(File.Exists(stale));
        Assert.All(new[] { live, foreign, other, path }, f => Assert.True(File.Exists(f), f));
    }

    /// <summary>
    /// The expected results are the same on every platform, so a backslash and a colon are refused
    /// even where the file system would allow them.
    /// </summary>
    [Theory]
    [InlineData("scan_101.jpg", true)]
    [InlineData("识别图 1.jpg", true)]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("../x.jpg", false)]
    [InlineData("a/b.jpg", false)]
    [InlineData("a\\b.jpg", false)]
    [InlineData("C:x.jpg", false)]
    [InlineData("a\0.jpg", false)]
    public void Only_plain_file_names_pass(string name, bool plain) => Assert.Equal(plain, SafeName.IsPlainFileName(name));

    [Fact]
    public void The_log_writes_one_line_per_call_to_its_file()
    {
        var file = Path.Combine(_dir, "state", "engine.log");
        using (var log = new EngineLog(null, file))
        {
            log.Log("first\nsecond");
            log.Log(new string('x', EngineLog.MaxLineChars + 10));
        }

        var lines = File.ReadAllLines(file);
        Assert.Equal(2, lines.Length);
        Assert.Equal("first\\nsecond", lines[0]);
        // An overlong message is cut, and the note at its end gives the full length, here 10 above
        // the limit.
        Assert.EndsWith($"[cut, {EngineLog.MaxLineChars + 10} chars in all]", lines[1]);
    }

    /// <summary>
    /// Besides carriage return and line feed, the cases cover other control characters and U+0085,
    /// U+2028 and U+2029, which some readers take as line ends. Line feed, carriage return and tab
    /// get short escapes, the others four hex digits, while letters such as é pass unchanged.
    /// </summary>
    [Theory]
    [InlineData("first\nsecond\r\nthird", "first\\nsecond\\r\\nthird")]
    [InlineData("a\0b", "a\\u0000b")]
    [InlineData("\u001B[31mred\u001B[0m", "\\u001B[31mred\\u001B[0m")]
    [InlineData("\u0001\u0008\u000B\u000C\u001F", "\\u0001\\u0008\\u000B\\u000C\\u001F")]
    [InlineData("name\tvalue", "name\\tvalue")]
    [InlineData("del\u007F", "del\\u007F")]
    [InlineData("nel\u0085ls\u2028ps\u2029", "nel\\u0085ls\\u2028ps\\u2029")]
    [InlineData("识别图 é ok", "识别图 é ok")]
    public void Control_characters_in_a_message_are_escaped_so_a_call_stays_one_line(string message, string written)
    {
        var file = Path.Combine(_dir, "state", "engine.log");
        using (var log = new EngineLog(null, file))
        {
            log.Log(message);
        }

        // The exact comparison also fixes the line end as a bare line feed on every platform and
        // shows that nothing is written before the message.
        Assert.Equal(written + "\n", File.ReadAllText(file));
    }
}

public sealed class TextResourceTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("showroom-resources-").FullName;

    /// <summary>
    /// Lies one level below the temporary root, so outside.txt can sit next to it and still be
    /// deleted with the root.
    /// </summary>
    private string Dir => Path.Combine(_root, "resources");

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Packed_texts_load_by_name_and_names_stay_in_their_folder()
    {
        Directory.CreateDirectory(Dir);
        File.WriteAllText(Path.Combine(Dir, "Mervald整理后2.txt"), "1,前大灯\n2,轮毂");
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(Dir)!, "outside.txt"), "secret");
        var resources = new TextResources(Dir);
        Assert.Equal("1,前大灯\n2,轮毂", resources.Load("Mervald整理后2"));
        Assert.Null(resources.Load("OLD"));
        // outside.txt does exist one level up, so null shows that the name was refused, not that
        // the file was missing.
        Assert.Null(resources.Load("../outside"));
        Assert.Null(new TextResources(null).Load("OLD"));
    }
}
