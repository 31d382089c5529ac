/*
 * Runs the program through ProgramRun and judges it from outside, by its exit code, its output
 * lines and the pixels of its screenshots. Most tests go through Shoot, which lets a run end by
 * itself and then decodes the picture as a Png for colour counts. The GPU test instead keeps one
 * run open, sends it commands and compares the counts Levels reads from its answers. A screenshot
 * is read only after the run has exited with 0.
 */
using Showroom.App.Shell;
using Showroom.Tests.Program;

namespace Showroom.Tests.Window;

/// <summary>The real program in a window on the virtual screen, checked through its own screenshots.</summary>
[Collection(WindowCollection.Name)]
public sealed class ProgramWindowTests(SampleContentFixture content) : IClassFixture<SampleContentFixture>, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// ProgramHome, while the content fixture is shared by them all.
    /// </summary>
    private readonly ProgramHome _home = new();

    public void Dispose() => _home.Dispose();

    /// <summary>
    /// The arguments must make the run end by itself, which is why callers pass --seconds. Keep
    /// comes before the caller's pixel checks, so it has run even when one of those fails.
    /// </summary>
    private Png Shoot(string name, params string[] args)
    {
        var shot = Path.Combine(_home.Root, name + ".png");
        using var run = new ProgramRun(_home, ["run", "--content-dir", content.Folder, "--screenshot", shot, .. args]);
        Assert.Equal(0, run.WaitForExit());
        Assert.True(File.Exists(shot), string.Join("\n", run.Lines) + run.Errors);
        WindowShots.Keep(shot);
        return new Png(shot);
    }

    [Fact]
    public void A_window_start_prints_nothing_on_standard_error_and_at_most_one_line_about_sound()
    {
        using var run = new ProgramRun(_home, "run", "--content-dir", content.Folder, "--seconds", "0.5");
        Assert.Equal(0, run.WaitForExit());
        Assert.True(run.Errors.Length == 0, run.Errors);
        Assert.InRange(run.Lines.Count(l => l.Contains("sound", StringComparison.OrdinalIgnoreCase)), 0, 1);
        // 540x960 is the size when no --size is given; the fixed pixel rectangles in the other
        // tests rely on it.
        Assert.Contains(run.Lines, l => l.StartsWith("Window 540x960 opened", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("1")]
    [InlineData("3")]
    public void A_showroom_code_shows_the_showroom_it_reached(string code)
    {
        var png = Shoot("code" + code, "--code", code, "--seconds", "3");
        Assert.Equal((540, 960), (png.Width, png.Height));
        // The saloon of showroom A is red, the SUV of showroom B a blue-green (not the interface blue); the studio is grey.
        Func<(int R, int G, int B), bool> paint = code == "1"
            ? c => c.R > 120 && c.G < 70 && c.B < 70
            : c => c.B > c.R + 30 && c.G > c.R + 12 && c.G * 10 > c.B * 6;
        // The second test's last condition is what keeps the badge blue out: (59, 130, 246) gives
        // 1300 against 1476 and fails, while a blue-green such as (40, 90, 120) gives 900 against
        // 720 and passes.
        var painted = 0;
        // Every second pixel both ways gives 270 x 150 = 40500 samples, so the threshold of 1000
        // is about 2.5% of the band.
        for (var y = 300; y < 600; y += 2)
        {
            for (var x = 0; x < 540; x += 2)
            {
                painted += paint(png.At(x, y)) ? 1 : 0;
            }
        }

        Assert.True(painted > 1000, $"only {painted} pixels of the vehicle's paint");
    }

    [Fact]
    public void The_home_screen_shows_its_entries_and_a_failed_download_shows_the_loading_scene()
    {
        var home = Shoot("home", "--seconds", "1");
        // The entry badges: blue for the showrooms, green for the AR scans.
        Assert.True(home.CountNear(0, 200, 540, 720, (59, 130, 246), 60) > 500);

        // The bundles are deleted from a copy because the fixture's folder also serves the other
        // tests.
        var failing = Path.Combine(_home.Root, "no-bundles");
        CopyFolder(content.Folder, failing);
        Directory.Delete(Path.Combine(failing, "files", "bundles"), recursive: true);
        var shot = Path.Combine(_home.Root, "failed.png");
        using var run = new ProgramRun(_home, "run", "--content-dir", failing, "--code", "3", "--seconds", "2", "--screenshot", shot);
        Assert.Equal(0, run.WaitForExit());
        Assert.Contains(run.Lines, l => l.StartsWith("HTTP/1.1 404 Not Found   ", StringComparison.Ordinal));
        WindowShots.Keep(shot);
        var png = new Png(shot);
        // The retry button of the loading scene.
        Assert.True(png.CountNear(0, 700, 540, 960, (47, 128, 237), 40) > 500);
    }

    [Theory]
    [InlineData("2", "全景天窗 Panoramic Sunroof")]
    [InlineData("4", "电池包 Battery Pack")]
    public void An_AR_code_shows_the_simulated_phone_over_a_found_card_with_its_label(string code, string name)
    {
        var png = Shoot("ar" + code, "--code", code, "--seconds", "8");
        // The phone starts over the first card, so its label lies about the middle of the screen:
        // a dark plate with white letters.
        var plate = png.CountNear(140, 464, 400, 498, (45, 45, 48), 30);
        // Plate and ink are counted in the same 260 x 34 rectangle (8840 pixels). Their colours
        // lie 627 apart, far beyond both tolerances, so no pixel counts twice.
        var ink = png.CountNear(140, 464, 400, 498, (255, 255, 255), 40);
        // The name only labels the failure message; the letters themselves are not read.
        Assert.True(plate > 2000 && ink > 150, $"{name}: label plate {plate} px, letters {ink} px");
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(960, 540)]
    public void The_home_screen_draws_every_entry_where_its_layout_puts_it(int width, int height)
    {
        var png = Shoot($"home-{width}x{height}", "--size", $"{width}x{height}", "--seconds", "1");
        Assert.Equal((width, height), (png.Width, png.Height));
        // The expected places come from the layout class itself, so moving an entry there moves
        // the check with it.
        var layout = HomeLayout.For(width, height);
        foreach (var button in layout.Buttons)
        {
            var b = button.Bounds;
            var pill = button.Kind is HomeButtonKind.Secondary or HomeButtonKind.Quit;
            var colour = pill ? HomeStyle.SecondaryBorder : HomeStyle.Accent(button.Kind);
            // A pill is looked for by its thin border colour, which covers far fewer pixels than a
            // filled badge.
            var least = pill ? 300 : 3000;
            var found = png.CountNear((int)b.X, (int)b.Y, (int)b.Right, (int)b.Bottom, Png.Rgb(colour), 30);
            Assert.True(found > least, $"entry {button.Code}: {found} pixels of its badge or outline in {b}");
        }

        var title = png.CountNear(0, (int)layout.TitleY, width, (int)layout.SubtitleY, Png.Rgb(HomeStyle.TitleText), 60);
        Assert.True(title > 1000, $"title pixels: {title}");
    }

    [Fact]
    public void Leaving_the_showroom_gives_its_gpu_meshes_and_textures_back_and_frames_are_counted()
    {
        // No --seconds here: the window has to stay open for the commands below.
        using var run = new ProgramRun(_home, "run", "--content-dir", content.Folder);
        Assert.True(run.WaitForLine(l => l.StartsWith("Window ", StringComparison.Ordinal)), string.Join("\n", run.Lines));
        // The home screen's texts settle within their first frames.
        Thread.Sleep(1500);
        // This baseline must be taken after the texts settle, since the end of the test demands
        // exactly the same two counts.
        var home = Levels(run);
        Assert.True(home.Meshes > 0 && home.Textures > 0, $"home holds {home}");

        run.Send("1");
        // Without first seeing the mesh count rise by more than 50, the return to the baseline
        // would also pass if the showroom had never loaded.
        Assert.True(ProgramRun.Until(() => Levels(run).Meshes > home.Meshes + 50), "the showroom's vehicle never went up\n" + string.Join("\n", run.Lines.TakeLast(20)));
        run.Send("send HomeControl quit");
        Assert.True(run.WaitForLine(l => l == "Host: back called, home screen shown"));

        // Model copies go at once; text and picture textures once idle for a few seconds.
        var after = home;
        // The assignment inside the condition keeps the latest reading for the failure message.
        Assert.True(ProgramRun.Until(() => (after = Levels(run)) == home, TimeSpan.FromSeconds(20)), $"home before the visit {home}, after it {after}");
        run.Send("send Probe stats");
        Assert.True(run.WaitForLine(l => l.StartsWith("Stats: ", StringComparison.Ordinal) && !l.Contains(", frames 0 (", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Asks the running program for its counts. The answers already printed are counted before
    /// sending, and the wait is for one more, so the last line is the new answer and not an earlier
    /// one.
    /// </summary>
    private static (int Textures, int Meshes) Levels(ProgramRun run)
    {
        static int Answers(ProgramRun run) => run.Lines.Count(l => l.StartsWith("Levels: ", StringComparison.Ordinal));
        var before = Answers(run);
        run.Send("send Probe levels");
        Assert.True(ProgramRun.Until(() => Answers(run) > before));
        var line = run.Lines.Last(l => l.StartsWith("Levels: ", StringComparison.Ordinal));
        // Takes the text between the label and the next comma: from "GPU textures 12, GPU meshes
        // 34" the first label gives 12 and the second 34.
        int After(string label) => int.Parse(line[(line.IndexOf(label, StringComparison.Ordinal) + label.Length)..].Split(',')[0]);
        return (After("GPU textures "), After("GPU meshes "));
    }

    /// <summary>
    /// Only files are enumerated, so empty folders are not copied. File.Copy throws if the target
    /// exists, so the destination must not already hold these files.
    /// </summary>
    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
