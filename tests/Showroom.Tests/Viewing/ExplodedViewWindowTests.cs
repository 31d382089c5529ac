/*
 * Drives the exploded view in a Raylib window, with xdotool sending the keys and mouse moves. The
 * test first queues its steps on a WindowScript, where After waits some frames and Then waits for
 * a condition; nothing happens until Run starts the window. Steps save screenshots to a temporary
 * folder and store the turntable's values, and the checks follow once Run returns. The pictures
 * are judged by counting the pixels that differ from the sky.
 */
using Showroom.App.Shell;
using Showroom.Backends.Raylib;
using Showroom.Platform.Models;
using Showroom.Tests.Support;
using Showroom.Tests.Window;
using ZTools;

namespace Showroom.Tests.Viewing;

/// <summary>
/// The exploded view in the real window, reached from the home screen by the key 6 and driven by
/// synthetic X input: assembled, half and fully exploded on E, turned by a right drag, grown by a
/// right + "+" pinch step, and home again on Esc.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ExplodedViewWindowTests : IDisposable
{
    private readonly TestWorld _t = new();
    private readonly string _shots = Directory.CreateTempSubdirectory("showroom-exploded-shots-").FullName;
    private string _size = "";

    public void Dispose()
    {
        _t.Dispose();
        // Screenshots worth keeping must be handed to WindowShots.Keep before this, since the
        // whole folder goes.
        Directory.Delete(_shots, recursive: true);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void Six_opens_it_E_explodes_a_right_drag_turns_plus_grows_and_Esc_goes_home(int width, int height)
    {
        var world = _t.World;
        var shell = new HostShell(world);
        world.Host.Register(shell);
        world.Scenes.OpenNow(HostNames.StartScene);
        _size = $"{width}x{height}";
        var title = "exploded view " + _size;

        var script = new WindowScript();
        // These are functions, not variables, because the exploded view does not exist while the
        // script is being queued; each lookup happens when its step runs.
        ExplodePartManager Manager() => world.FindBehaviours<ExplodePartManager>().Single();
        mouse3 Turner() => world.FindBehaviours<mouse3>().Single();
        // Inactive renderers may lack a mesh, as they are not drawn; waiting for them could block
        // the script.
        bool Drawn() => world.FindBehaviours<MeshRenderer>().All(r => r.Asset != null || !r.Object.ActiveInHierarchy) && !world.HasBackgroundWork;
        var renderer = () => (RaylibRenderer)world.Renderer!;
        var (cx, cy) = (width / 2, height / 2);

        // The pointer is parked in the middle of the window so that the later relative moves start
        // inside it. The size in the title tells xdotool which window to find.
        script.After(4, () => Xdotool.Run("search", "--name", title, "mousemove", "--window", "%1", $"{cx}", $"{cy}"));
        script.After(2, () => Xdotool.Run("key", "6"));
        script.Then(() => world.Scenes.ActiveSceneName == HostShell.ExplodedViewScene && Drawn(), () => { });
        // A few frames for the meshes to reach the GPU.
        script.After(20, () => renderer().CapturePath = Shot("assembled"));
        script.After(2, () => Xdotool.Run("key", "e"));
        // Fires on the first frame at or past the half, so the "half" picture may lie slightly
        // beyond it.
        script.Then(() => Manager().Progress >= Manager().AnimationTime / 2f, () => renderer().CapturePath = Shot("half"));
        // Equality is enough because the animation stops exactly on its time. The empty action
        // makes this a pure wait.
        script.Then(() => Manager().Progress == Manager().AnimationTime, () => { });
        script.After(2, () => renderer().CapturePath = Shot("exploded"));
        script.After(2, () => Xdotool.Run("mousedown", "3"));
        // Eight moves of 12 and 4 pixels, one per frame, add up to 96 to the right and 32 down.
        for (var i = 0; i < 8; i++)
        {
            script.After(1, () => Xdotool.Run("mousemove_relative", "--", "12", "4"));
        }

        script.After(3, () => renderer().CapturePath = Shot("turned"));
        script.After(2, () => Xdotool.Run("key", "equal"));
        script.After(6, () => Xdotool.Run("key", "equal"));
        script.After(6, () => Xdotool.Run("mouseup", "3"));
        // Copied while the view is open: after Escape there is no mouse3 left to read, and Turner
        // would throw.
        var turned = (Heading: 0f, Scale: 0f);
        script.After(3, () =>
        {
            renderer().CapturePath = Shot("pinched");
            turned = (Turner().x, Turner().distance);
        });
        script.After(2, () => Xdotool.Run("key", "Escape"));
        script.Then(() => shell.Home.Visible, () => { });
        script.After(3, () => renderer().CapturePath = Shot("home"));
        // Leaves two more frames after the home picture is requested, so the script does not end
        // in the same frame.
        script.After(2, () => { });

        var code = script.Run(world, width, height, title, maxFrames: 1500);

        Assert.Equal(0, code);
        // A condition that never comes true runs into maxFrames, so the steps left and the last
        // log lines show where the script got stuck.
        Assert.True(script.StepsLeft == 0, $"stopped with {script.StepsLeft} steps left at frame {script.Frame}:\n" + string.Join("\n", _t.Lines.TakeLast(20)));
        Assert.Equal(1, shell.BackCalls);
        // 96 px right × 0.1 a pixel × 250 × 0.02; two spread steps of 0.1.
        Assert.Equal(48f, turned.Heading, 3);
        Assert.Equal(1.2f, turned.Scale, 5);
        Assert.Equal(HostNames.StartScene, world.Scenes.ActiveSceneName);

        var names = new[] { "assembled", "half", "exploded", "turned", "pinched", "home" };
        foreach (var name in names)
        {
            WindowShots.Keep(Shot(name));
        }

        // Take(5) drops the home picture, which shows no saloon. Indexes 0 to 2 are the explosion,
        // 3 and 4 the views before and after the pinch.
        var spans = names.Take(5).Select(n => Span(new Png(Shot(n)))).ToList();
        Assert.True(spans[0] < spans[1] && spans[1] < spans[2], $"the saloon spreads as it explodes: {string.Join(", ", spans)}");
        Assert.True(spans[4] > spans[3], $"the pinch grows it: {spans[4]} against {spans[3]}");
    }

    private string Shot(string name) => Path.Combine(_shots, $"exploded-view-{_size}-{name}.png");

    /// <summary>
    /// How many pixels of the middle band differ clearly from the sky at their row: the saloon's
    /// parts (the on-screen text lies above and below the band).
    /// </summary>
    private static int Span(Png png)
    {
        var count = 0;
        // Takes every second row from a quarter to three fifths of the height. At 960 pixels that
        // is rows 240 to 574.
        for (var y = png.Height / 4; y < png.Height * 3 / 5; y += 2)
        {
            // Column 1 stands for the sky of its row, which follows a vertical gradient but relies
            // on no part reaching the left edge.
            var sky = png.At(1, y);
            for (var x = 0; x < png.Width; x += 2)
            {
                var c = png.At(x, y);
                // The three channel differences are summed: 14 + 14 + 14 = 42 counts as a part, 13
                // + 13 + 13 = 39 still as sky.
                if (Math.Abs(c.R - sky.R) + Math.Abs(c.G - sky.G) + Math.Abs(c.B - sky.B) > 40)
                {
                    count++;
                }
            }
        }

        return count;
    }
}
