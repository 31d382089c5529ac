using Showroom.Backends.Raylib;
using Showroom.Platform.Engine;
using Showroom.Platform.Input;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>Keys typed into the real window by synthetic X input, the way a quick tap arrives: down and up between two frames.</summary>
[Collection(WindowCollection.Name)]
public sealed class KeyTapWindowTests
{
    private const string Title = "key tap window test";

    [Fact]
    public void A_tap_shorter_than_a_frame_and_a_held_key_each_count_one_press_and_one_release()
    {
        using var t = new TestWorld();
        var counter = t.World.CreateObject("keys").AddBehaviour<KeyCounter>();
        var frame = 0;
        var code = RaylibHost.Run(t.World, new WindowOptions
        {
            Title = Title,
            BeforeFrame = _ =>
            {
                frame++;
                switch (frame)
                {
                    // The pointer over the window gives it the keyboard (no window manager here).
                    case 5:
                        Xdotool.Run("search", "--name", Title, "mousemove", "--window", "%1", "50", "50");
                        break;
                    case 10:
                        Xdotool.Run("key", "a");
                        break;
                    case 20:
                        Xdotool.Run("keydown", "b");
                        break;
                    case 30:
                        Xdotool.Run("keyup", "b");
                        break;
                }
            },
            ShouldQuit = () => frame >= 40,
        });

        Assert.Equal(0, code);
        Assert.Equal((1, 1), (counter.Presses[Key.A], counter.Releases[Key.A]));
        Assert.Equal((1, 1), (counter.Presses[Key.B], counter.Releases[Key.B]));
        Assert.InRange(counter.FramesHeld, 8, 11);
    }

    /// <summary>Counts the frames on which A and B went down and up, and the frames B was held.</summary>
    public sealed class KeyCounter : Behaviour
    {
        public Dictionary<Key, int> Presses { get; } = new() { [Key.A] = 0, [Key.B] = 0 };

        public Dictionary<Key, int> Releases { get; } = new() { [Key.A] = 0, [Key.B] = 0 };

        public int FramesHeld { get; private set; }

        protected override void OnFrame()
        {
            var input = World.Input;
            foreach (var key in new[] { Key.A, Key.B })
            {
                Presses[key] += input.KeyPressed(key) ? 1 : 0;
                Releases[key] += input.KeyReleased(key) ? 1 : 0;
            }

            FramesHeld += input.KeyHeld(Key.B) ? 1 : 0;
        }
    }
}
