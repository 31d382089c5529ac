using System.Numerics;
using Showroom.App.Shell;
using Showroom.Platform.Models;
using Showroom.Platform.UI;
using Showroom.Tests.Models;
using Showroom.Tests.Support;

namespace Showroom.Tests.Window;

/// <summary>The model viewer's clip list in the real window, driven by synthetic keys and clicks.</summary>
[Collection(WindowCollection.Name)]
public sealed class ViewerClipsWindowTests
{
    private const string Title = "viewer clips window test";
    private const int Width = 540;
    private const int Height = 960;

    [Fact]
    public void Brackets_step_through_the_clips_space_holds_one_and_a_click_on_a_name_plays_it()
    {
        // One block, two clips: "rise" moves it up, "slide" along the file's X.
        var f = new GltfFixture();
        var root = f.Scene.CreateNode("root");
        ViewerWindowTests.Part(f, root, "block", new Vector3(-0.5f), new Vector3(0.5f), ViewerWindowTests.Material(f, "grey", new Vector4(0.6f, 0.6f, 0.6f, 1), 0, 0.6f));
        var block = root.VisualChildren.Single();
        f.Root.CreateAnimation("rise").CreateTranslationChannel(block, new Dictionary<float, Vector3> { [0] = Vector3.Zero, [2] = new(0, 3, 0) });
        f.Root.CreateAnimation("slide").CreateTranslationChannel(block, new Dictionary<float, Vector3> { [0] = Vector3.Zero, [2] = new(3, 0, 0) });

        using var t = new TestWorld();
        var path = Path.Combine(t.Root, "clips.glb");
        File.WriteAllBytes(path, f.Glb());
        HomeScreen.Create(t.World).Visible = false;
        var viewer = ModelViewer.Open(t.World, path);
        t.Host.ScreenWidth = Width;
        t.Host.ScreenHeight = Height;
        Assert.True(t.Host.RunUntilReal(() => viewer.Asset != null), string.Join("\n", t.Lines));

        var list = viewer.GetBehaviour<ViewerClipList>()!;
        var player = viewer.Holder!.GetBehaviour<AnimationPlayer>()!;
        var part = viewer.Holder.Transform.Children.Single().Owner.Transform.Children.Single().Owner;
        // The clip's own time and the engine's clock, so checks follow what was played, not how long frames took.
        var seen = new List<(string? Clip, Vector3 At, bool Playing, float ClipTime, double Now)>();
        void Note() => seen.Add((player.CurrentClip, part.Transform.LocalPosition, player.IsPlaying, player.Time, t.World.Time.Now));

        var rowCentre = Vector2.Zero;
        var script = new WindowScript();
        // The pointer over the window gives it the keyboard (no window manager here); away from the list.
        script.After(5, () => Xdotool.Run("search", "--name", Title, "mousemove", "--window", "%1", $"{Width - 60}", $"{Height / 2}"));
        script.After(15, () => { Note(); Xdotool.Run("key", "bracketright"); });
        script.After(20, () => { Note(); Xdotool.Run("key", "space"); });
        script.After(5, Note);
        var resumePressed = 0;
        script.After(15, () => { Note(); Xdotool.Run("key", "space"); resumePressed = script.Frame; });
        // The first frame it plays again (or, when it doesn't, soon after the press), then a while later.
        script.Then(() => player.IsPlaying || script.Frame > resumePressed + 60, Note);
        script.After(15, () =>
        {
            Note();
            var row = t.World.FindObject("Clip 0")!.GetBehaviour<RectBox>()!.WorldCorners();
            var centre = (row.TopLeft + row.BottomRight) / 2;
            rowCentre = centre;
            Xdotool.Run("search", "--name", Title, "mousemove", "--window", "%1", $"{(int)centre.X}", $"{(int)centre.Y}", "mousedown", "1");
        });
        script.After(3, () => Xdotool.Run("mouseup", "1"));
        script.After(20, Note);
        Assert.Equal(0, script.Run(t.World, Width, Height, Title));
        Assert.Equal(0, script.StepsLeft);

        string Say(int i) => $"step {i}: {seen[i].Clip} at {seen[i].At} ({seen[i].ClipTime:0.###} s in), playing {seen[i].Playing}, engine {seen[i].Now:0.###} s";
        // Both clips run 0..2 s over 3 units, so the pose is 1.5 units a second into the clip.
        bool Posed(int i, Func<Vector3, float> along, Func<Vector3, float> across) =>
            seen[i].ClipTime > 0 && MathF.Abs(MathF.Abs(along(seen[i].At)) - 1.5f * seen[i].ClipTime) < 1e-3f && MathF.Abs(across(seen[i].At)) < 1e-3f;
        // How far the clip went from one sample to a later one, round its 2 s loop.
        float Went(int from, int to) => ((seen[to].ClipTime - seen[from].ClipTime) % 2f + 2f) % 2f;
        float Round(double seconds) => (float)(seconds % 2.0);

        Assert.True(seen[0].Clip == "rise" && seen[0].Playing && Posed(0, v => v.Y, v => v.X), Say(0));
        Assert.True(seen[1].Clip == "slide" && seen[1].Playing && Posed(1, v => v.X, v => v.Y), Say(1));
        // Held between the two Space presses: the block and the clip's time stand still.
        Assert.True(!seen[2].Playing && seen[2].At == seen[3].At && seen[2].ClipTime == seen[3].ClipTime, $"{Say(2)}; {Say(3)}");
        // Resumed from where it was held, not from its start: by the first frame it plays again it
        // has gone no further than the engine time since the held sample.
        Assert.True(seen[4].Playing && seen[4].Clip == "slide" && Went(3, 4) <= seen[4].Now - seen[3].Now + 1e-3, $"{Say(3)}; {Say(4)}");
        // Then it keeps playing at engine speed, in the clip's pose for its time.
        var behind = MathF.Abs(Went(4, 5) - Round(seen[5].Now - seen[4].Now));
        Assert.True(seen[5].Playing && seen[5].Clip == "slide" && Posed(5, v => v.X, v => v.Y) && MathF.Min(behind, 2f - behind) < 1e-3f, $"{Say(4)}; {Say(5)}");
        Assert.True(seen[6].Clip == "rise" && list.Current == 0, $"{Say(6)} after a click at {rowCentre}");
    }
}
