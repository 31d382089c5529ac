/*
 * Checks the built release from outside: what the .deb declares and holds, and how the installed
 * launcher behaves when run as a separate process. One ReleasePackage and one DisplayFixture are
 * shared by the tests through the collection, so the tests read the package folders and keep what
 * they write in a home of their own. Runs that end by themselves go through RunClean, which
 * returns exit code and output, while the server test uses StartClean and has to stop the process
 * itself.
 */
using System.IO.Compression;
using Showroom.Tests.Window;

namespace Showroom.Tests.Release;

/// <summary>
/// The .deb and the tarball built from a copy of the source tree, run with a clean environment:
/// nothing on PATH (no SDK), a temporary home, no repository around.
/// </summary>
[Collection(ReleaseCollection.Name)]
public sealed class ReleasePackageTests(ReleasePackage package, DisplayFixture display) : IDisposable
{
    private static readonly Dictionary<string, string> NoMore = [];
    /// <summary>
    /// xUnit creates the class anew for each test case, so each starts with an empty home. The
    /// check that help and version write nothing there depends on this.
    /// </summary>
    private readonly string _home = Directory.CreateTempSubdirectory("showroom-release-home-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    [Fact]
    public void The_deb_holds_the_program_its_shims_a_launcher_desktop_entry_icon_and_man_page_and_names_runtime_packages_only()
    {
        Assert.Equal(package.Version, package.ControlField("Version"));
        // Keeps the bare package name of each entry: "libgtk-3-0 (>= 3.24)" becomes "libgtk-3-0",
        // so version bounds don't affect the comparisons below.
        var depends = package.ControlField("Depends").Split(',').Select(d => d.Trim().Split(' ')[0]).ToList();
        foreach (var needed in new[] { "libavcodec59", "libavformat59", "libswscale6", "libswresample4", "libgl1", "libgl1-mesa-dri", "libgtk-3-0", "fontconfig", "fonts-noto-cjk", "fonts-dejavu-core", "libicu72" })
        {
            Assert.Contains(needed, depends);
        }

        Assert.DoesNotContain(depends, d => d.EndsWith("-dev", StringComparison.Ordinal) || d.StartsWith("dotnet", StringComparison.Ordinal) || d is "cmake" or "gcc" or "ffmpeg");

        // Without this, an empty list would let the loop below pass with no library checked.
        Assert.NotEmpty(package.NativeLibraries);
        foreach (var library in package.NativeLibraries)
        {
            Assert.True(File.Exists(Path.Combine(package.ProgramFolder, library)), $"{library} is not beside the program");
        }

        // ResolveLinkTarget returns null for a plain file, so this also fails if the launcher is a
        // copy instead of a link to the program.
        Assert.Equal(Path.Combine(package.ProgramFolder, "showroom"), new FileInfo(package.Launcher).ResolveLinkTarget(returnFinalTarget: true)?.FullName);
        var entry = File.ReadAllLines(Path.Combine(package.Installed, "usr/share/applications/vexora-showroom.desktop"));
        Assert.Contains("Exec=vexora-showroom", entry);
        Assert.Contains("Icon=vexora-showroom", entry);
        Assert.True(File.Exists(Path.Combine(package.Installed, "usr/share/icons/hicolor/scalable/apps/vexora-showroom.svg")));

        using var man = new GZipStream(File.OpenRead(Path.Combine(package.Installed, "usr/share/man/man1/vexora-showroom.1.gz")), CompressionMode.Decompress);
        var page = new StreamReader(man).ReadToEnd();
        var help = package.RunClean(package.Launcher, _home, NoMore, "--help").Output;
        // Ties the man page to the help text: a help line such as "  --code N" yields "--code",
        // which the page must hold as ".B \-\-code", hyphens escaped. An option added to the help
        // alone fails here.
        foreach (var option in help.Split('\n').Where(l => l.StartsWith("  --", StringComparison.Ordinal)).Select(l => l.Trim().Split(' ')[0]))
        {
            Assert.Contains(".B " + option.Replace("-", "\\-", StringComparison.Ordinal), page);
        }
    }

    [Fact]
    public void Help_and_version_answer_from_the_installed_launcher_and_from_the_unpacked_tarball()
    {
        var help = package.RunClean(package.Launcher, _home, NoMore, "--help");
        Assert.Equal(0, help.Exit);
        Assert.StartsWith("usage: showroom run", help.Output);
        foreach (var launcher in new[] { package.Launcher, Path.Combine(package.Unpacked, "vexora-showroom", "showroom") })
        {
            var version = package.RunClean(launcher, _home, NoMore, "--version");
            // Comparing the whole tuple also requires standard error to be empty.
            Assert.Equal((0, $"showroom {package.Version}\n", ""), version);
        }

        Assert.Empty(Directory.GetFileSystemEntries(_home));
    }

    [Fact]
    public void Headless_visits_to_code_2_and_code_1_serve_the_shipped_content_into_the_users_folders()
    {
        var scan = package.RunClean(package.Launcher, _home, NoMore, "--headless", "--code", "2", "--seconds", "6");
        Assert.True(scan.Exit == 0, scan.Output + scan.Errors);
        Assert.Contains("ARScene reached", scan.Output);
        Assert.NotEmpty(Directory.GetFiles(Path.Combine(_home, ".local/share/vexora-showroom/AR识别图")));

        var showroom = package.RunClean(package.Launcher, _home, NoMore, "--headless", "--code", "1", "--seconds", "6");
        Assert.True(showroom.Exit == 0, showroom.Output + showroom.Errors);
        // Comparing bytes shows that the bundle put in the user's folder is the shipped one, not
        // merely a file of the same name.
        Assert.Equal(
            File.ReadAllBytes(Path.Combine(package.ProgramFolder, "sample-content/files/bundles/showroom_a.bundle")),
            File.ReadAllBytes(Path.Combine(_home, ".local/share/vexora-showroom/QuorvexAB/showroom_a")));

        Assert.True(File.Exists(Path.Combine(_home, ".local/state/vexora-showroom/engine.log")));
        // Served in place: nothing was built into the user's cache.
        Assert.False(Directory.Exists(Path.Combine(_home, ".cache/vexora-showroom")));
    }

    [Fact]
    public async Task Serve_from_the_package_serves_the_shipped_sample_content()
    {
        // Port 0 lets the system pick a free port, so the address can only be learned from the
        // line the server prints.
        using var server = package.StartClean(package.Launcher, _home, NoMore, "serve", "--port", "0");
        try
        {
            string? line;
            do
            {
                // ReadLineAsync gives null once the output closes, so a server that exits early
                // ends the loop and fails the null check below. The two minutes bound each line,
                // not the whole wait.
                line = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromMinutes(2));
            }
            while (line != null && !line.StartsWith("Content server at ", StringComparison.Ordinal));

            Assert.NotNull(line);
            var address = line["Content server at ".Length..].Split(' ')[0];
            using var client = new HttpClient { BaseAddress = new Uri(address) };
            Assert.Equal(
                await File.ReadAllBytesAsync(Path.Combine(package.ProgramFolder, "sample-content/api/scan_list/1")),
                await client.GetByteArrayAsync("api/scan_list/1"));
        }
        finally
        {
            // Runs even when an assertion fails, so no server outlives the test. Waiting for the
            // exit comes before Dispose deletes the home folder the process works in.
            server.Kill(entireProcessTree: true);
            await server.WaitForExitAsync();
        }
    }

    [Fact]
    public void A_window_start_on_the_virtual_screen_draws_the_showroom_and_saves_a_screenshot()
    {
        var shot = Path.Combine(_home, "shot.png");
        var run = package.RunClean(package.Launcher, _home, new Dictionary<string, string> { ["DISPLAY"] = display.Display }, "--code", "1", "--seconds", "8", "--screenshot", shot);
        Assert.True(run.Exit == 0, run.Output + run.Errors);
        // The home folder is deleted after the test, so a copy is the way to keep the picture for
        // viewing. An unset or empty variable skips it.
        if (Environment.GetEnvironmentVariable("SHOWROOM_RELEASE_SHOT") is { Length: > 0 } keep)
        {
            File.Copy(shot, keep, overwrite: true);
        }

        var png = new Png(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        // A drawn scene, not a blank or single-colour frame: many distinct colours across the window.
        var colours = new HashSet<(int, int, int)>();
        // Sampling every 8th pixel of 540x960 gives 68 columns by 120 rows, 8160 samples, of which
        // more than 200 must differ in colour.
        for (var y = 0; y < png.Height; y += 8)
        {
            for (var x = 0; x < png.Width; x += 8)
            {
                colours.Add(png.At(x, y));
            }
        }

        Assert.True(colours.Count > 200, $"only {colours.Count} colours in the screenshot");
    }
}

/// <summary>
/// Building the package is slow, so xUnit creates both fixtures once for the collection and
/// disposes them after its last test.
/// </summary>
[CollectionDefinition(Name)]
public sealed class ReleaseCollection : ICollectionFixture<ReleasePackage>, ICollectionFixture<DisplayFixture>
{
    public const string Name = "release";
}
