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
        var seen = new List<(string? Clip, Vector3 At, bool Playing)>();
        void Note() => seen.Add((player.CurrentClip, part.Transform.LocalPosition, player.IsPlaying));

        var rowCentre = Vector2.Zero;
        var script = new WindowScript();
        // The pointer over the window gives it the keyboard (no window manager here); away from the list.
        script.After(5, () => Xdotool.Run("search", "--name", Title, "mousemove", "--window", "%1", $"{Width - 60}", $"{Height / 2}"));
        script.After(15, () => { Note(); Xdotool.Run("key", "bracketright"); });
        script.After(20, () => { Note(); Xdotool.Run("key", "space"); });
        script.After(5, Note);
        script.After(15, () => { Note(); Xdotool.Run("key", "space"); });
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

        string Say(int i) => $"step {i}: {seen[i].Clip} at {seen[i].At}, playing {seen[i].Playing}";
        Assert.True(seen[0].Clip == "rise" && seen[0].At.Y > 0.05f && MathF.Abs(seen[0].At.X) < 1e-3f, Say(0));
        Assert.True(seen[1].Clip == "slide" && MathF.Abs(seen[1].At.X) > 0.05f && MathF.Abs(seen[1].At.Y) < 1e-3f, Say(1));
        // Held between the two Space presses: the block stands still; then it goes on.
        Assert.True(!seen[2].Playing && seen[2].At == seen[3].At, $"{Say(2)}; {Say(3)}");
        Assert.True(seen[4].Playing && MathF.Abs(seen[4].At.X) > MathF.Abs(seen[3].At.X), $"{Say(3)}; {Say(4)}");
        Assert.True(seen[5].Clip == "rise" && list.Current == 0, $"{Say(5)} after a click at {rowCentre}");
    }
}
