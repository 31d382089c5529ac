/*
 * Runs the kernel watch and the folder watch against real files and checks which paths Take
 * reports. A test starts a watch with one allowed folder, writes inside or outside it, and then
 * calls Take, which hands over what was seen since the call before. Where the kernel watch isn't
 * permitted, the tests that need it return early and check nothing. Stray paths are collected in
 * _made, so Dispose can delete them even when an assertion has failed.
 */
using System.Diagnostics;
using Showroom.Fuzz;
using Xunit.Abstractions;

namespace Showroom.Tests.Fuzz;

/// <summary>The check behind "wrote outside the program's folders", on real files in the temp, current and home folders.</summary>
[Collection(WritesWatchedCollection.Name)]
public sealed class WriteWatchTests(ITestOutputHelper output) : IDisposable
{
    private readonly string _allowed = Directory.CreateTempSubdirectory("showroom-watch-allowed-").FullName;
    private readonly List<string> _made = [];

    public void Dispose()
    {
        _made.ForEach(File.Delete);
        Directory.Delete(_allowed, recursive: true);
    }

    /// <summary>
    /// Returns null only for "kernel"; the folder watch can be had without special rights.
    /// </summary>
    private WriteWatch? Start(string how)
    {
        WriteWatch? watch = how == "kernel" ? KernelWriteWatch.TryStart([_allowed]) : new FolderWriteWatch([_allowed]);
        if (watch == null)
        {
            // Reading the kernel's notices takes root; the folder watchers stand in then.
            output.WriteLine("kernel file notices not permitted here");
        }

        return watch;
    }

    private string Stray(string folder)
    {
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, $"showroom-stray-{Guid.NewGuid():N}.txt");
        // Noted before the caller writes the file, so a test that stops halfway is still cleaned
        // up.
        _made.Add(path);
        return path;
    }

    public static TheoryData<string, string> Places()
    {
        var data = new TheoryData<string, string>();
        foreach (var how in new[] { "kernel", "folders" })
        {
            foreach (var place in new[] { "temp", "temp, two folders down", "current folder", "home config" })
            {
                data.Add(how, place);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void A_file_written_outside_the_allowed_folders_is_reported_once_and_one_inside_is_not(string how, string place)
    {
        using var watch = Start(how);
        if (watch == null)
        {
            return;
        }

        // The "-outside" folder begins with the allowed folder's own path, so a watch that
        // compared prefixes without the closing separator would wrongly let it pass.
        var folder = place switch
        {
            "temp" => Path.GetTempPath(),
            "temp, two folders down" => Path.Combine(_allowed + "-outside", "a", "b"),
            "current folder" => Environment.CurrentDirectory,
            _ => Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config"),
        };
        // The folder is made after the watch has started, so the new folders themselves are part
        // of what it has to follow.
        var stray = Stray(folder);
        var inside = Path.Combine(_allowed, "data", "kept.json");
        Directory.CreateDirectory(Path.GetDirectoryName(inside)!);

        File.WriteAllText(stray, "escaped");
        File.WriteAllText(inside, "allowed");
        var first = watch.Take();
        // A second call with no write in between shows that Take empties the list; otherwise one
        // stray file would be blamed on later cases too.
        var second = watch.Take();

        // A folder watcher only watches a new folder once it has seen it made, so it may name the folder.
        Assert.Contains(first, p => p == stray || stray.StartsWith(p + "/", StringComparison.Ordinal));
        Assert.DoesNotContain(first, p => p.StartsWith(_allowed + "/", StringComparison.Ordinal));
        Assert.DoesNotContain(second, p => p == stray || stray.StartsWith(p + "/", StringComparison.Ordinal));
        if (place.Contains("down", StringComparison.Ordinal))
        {
            Directory.Delete(_allowed + "-outside", recursive: true);
            // File.Delete ignores a missing file but throws when its folder is missing, so the
            // path must leave the list before Dispose runs.
            _made.Remove(stray);
        }
    }

    [Fact]
    public void A_file_changed_outside_is_reported_like_a_new_one()
    {
        using var watch = Start("kernel") ?? Start("folders")!;
        var stray = Stray(Path.GetTempPath());
        File.WriteAllText(stray, "before the case");
        // Throws away the report of the file's creation, so only the append can bring the path up
        // again.
        _ = watch.Take();

        File.AppendAllText(stray, " and during it");

        Assert.Contains(stray, watch.Take());
    }

    [Fact]
    public void Another_process_writing_in_the_temp_folder_is_not_blamed_when_the_kernel_names_the_writer()
    {
        using var watch = Start("kernel");
        if (watch == null)
        {
            return;
        }

        var theirs = Stray(Path.GetTempPath());
        using (var shell = Process.Start("sh", ["-c", $"echo theirs > '{theirs}'"]))
        {
            // Without the wait the shell might write only after Take, and the test would pass for
            // the wrong reason.
            shell.WaitForExit();
        }

        var ours = Stray(Path.GetTempPath());
        File.WriteAllText(ours, "ours");
        var taken = watch.Take();

        // Shows that the other process did write its file, while our own file below shows that the
        // watch was seeing this folder.
        Assert.True(File.Exists(theirs));
        Assert.DoesNotContain(theirs, taken);
        Assert.Contains(ours, taken);
    }
}
