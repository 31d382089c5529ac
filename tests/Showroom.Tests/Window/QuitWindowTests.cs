using Showroom.App.Content;
using Showroom.App.Shell;
using Showroom.Tests.Program;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>Ctrl+Q and the home screen's quit entry, typed and clicked into the real program's window, end it as its close button does.</summary>
[Collection(WindowCollection.Name)]
public sealed class QuitWindowTests(SampleContentFixture content) : IClassFixture<SampleContentFixture>, IDisposable
{
    private const string Title = "Vexora 3D";

    private readonly ProgramHome _home = new();

    public void Dispose() => _home.Dispose();

    [Theory]
    [InlineData("ctrl+q")]
    [InlineData("quit entry")]
    public void The_program_ends_with_0_and_the_window_closed_as_an_engine_time_limit_ends_it(string how)
    {
        var timed = Ending("--seconds", "1");
        using var run = new ProgramRun(_home, "run", "--content-dir", content.Folder);
        Assert.True(run.WaitForLine(l => l.StartsWith("Window ", StringComparison.Ordinal)), string.Join("\n", run.Lines));
        Thread.Sleep(1500);
        Quit(how);
        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
        // The same ending as the close button's; only the reason it names differs from the time limit's.
        Assert.Equal(timed.Select(l => l.Replace("(--seconds)", "(window closed)", StringComparison.Ordinal)), Tail(run.Lines));
    }

    [Fact]
    public async Task Ctrl_Q_during_a_download_cancels_it_and_leaves_no_temporary()
    {
        await using var server = await ContentServer.StartAsync(content.Folder, 0, null);
        // 5 KiB a second: the images are still coming when the key is pressed.
        server.Faults.Add(ContentFault.Trickle("/files/scan/", 256, TimeSpan.FromMilliseconds(50)));
        using var run = new ProgramRun(_home, "run", "--content-url", server.BaseAddress);
        Assert.True(run.WaitForLine(l => l.StartsWith("Window ", StringComparison.Ordinal)), string.Join("\n", run.Lines));
        run.Send("2");
        var images = Path.Combine(_home.DataFolder, "AR识别图");
        Assert.True(ProgramRun.Until(() => CacheTemporaries.In(images).Length > 0), string.Join("\n", run.Lines.TakeLast(10)));

        Quit("ctrl+q");

        Assert.Equal(0, run.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Empty(CacheTemporaries.In(images));
        Assert.Contains(run.Lines, l => l.StartsWith("结束 Ended (window closed): ", StringComparison.Ordinal) && !l.StartsWith("结束 Ended (window closed): 0 ", StringComparison.Ordinal));
    }

    private static void Quit(string how)
    {
        // The pointer over the window gives it the keyboard (no window manager here).
        Xdotool.Run("search", "--name", Title, "mousemove", "--window", "%1", "20", "20");
        Thread.Sleep(300);
        if (how == "ctrl+q")
        {
            // Held as a hand holds it: Ctrl down across frames, Q tapped.
            Xdotool.Run("keydown", "ctrl");
            Thread.Sleep(100);
            Xdotool.Run("key", "q");
            Thread.Sleep(100);
            Xdotool.Run("keyup", "ctrl");
        }
        else
        {
            var quit = HomeLayout.For(540, 960).Buttons.Single(b => b.Code == HomeScreen.QuitButton).Bounds;
            Xdotool.Run("search", "--name", Title, "mousemove", "--window", "%1", ((int)(quit.X + (quit.Width / 2))).ToString(), ((int)(quit.Y + (quit.Height / 2))).ToString());
            Thread.Sleep(200);
            Xdotool.Run("mousedown", "1");
            Thread.Sleep(100);
            Xdotool.Run("mouseup", "1");
        }
    }

    /// <summary>The program's last lines from the window's closing on, when it ends by itself.</summary>
    private List<string> Ending(params string[] args)
    {
        using var run = new ProgramRun(_home, ["run", "--content-dir", content.Folder, .. args]);
        Assert.Equal(0, run.WaitForExit());
        return Tail(run.Lines);
    }

    private static List<string> Tail(IReadOnlyList<string> lines)
    {
        var closed = lines.ToList().LastIndexOf("Window closed");
        Assert.True(closed >= 0, "the window never closed:\n" + string.Join("\n", lines.TakeLast(10)));
        return [.. lines.Skip(closed)];
    }
}
