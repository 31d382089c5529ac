using System.Numerics;
using System.Text.Json.Nodes;
using Showroom.App;
using Showroom.Backends.Media;
using Showroom.Platform.Engine;
using Showroom.Platform.Media;
using Showroom.Platform.Scenes;
using Showroom.Platform.UI;
using Showroom.Tests.Support;
using ZTools;

namespace Showroom.Tests.Video;

/// <summary>
/// The program's VideoWidget scene in a headless world with the real FFmpeg backend on the manual
/// clock. A variant of the scene may change the widget's settings or drop its downloader; the
/// video it fetches can be cached beforehand. The widget's wall clock is a number the test moves.
/// </summary>
internal sealed class VideoRig : IDisposable
{
    public const string CachedName = "point_03.mp4";

    private readonly string _scenes = Directory.CreateTempSubdirectory("showroom-video-scene-").FullName;
    private readonly Func<long> _wallClock = ZVideoPlayerModel.Clock;

    public VideoRig(
        string? cachedVideo,
        Action<JsonObject>? widget = null,
        bool fetch = true,
        int width = 1080,
        int height = 1920,
        string? contentBase = null)
    {
        T = new TestWorld(contentBase, _scenes, media: new FfmpegMediaBackend(new MediaBackendOptions { WaitForFrames = true }));
        if (cachedVideo != null)
        {
            var cache = Path.Combine(T.DataPath, "视频");
            Directory.CreateDirectory(cache);
            File.Copy(cachedVideo, Path.Combine(cache, CachedName));
        }

        ZVideoPlayerModel.Clock = () => Now;
        WriteVariant(widget, fetch);
        T.Host.ScreenWidth = width;
        T.Host.ScreenHeight = height;
        T.Host.Step();
        T.World.Scenes.OpenNow("VideoWidgetTest");
        Model = Find("VideoWidget").GetBehaviour<ZVideoPlayerModel>()!;
        Facade = Find("VideoWidget").GetBehaviour<ZVideoPlayer>()!;
        Player = Find("VideoWidget").GetBehaviour<VideoPlayer>()!;
        Player.PrepareCompleted += _ => Prepared++;
    }

    public TestWorld T { get; }

    public World World => T.World;

    public ZVideoPlayerModel Model { get; }

    public ZVideoPlayer Facade { get; }

    public VideoPlayer Player { get; }

    /// <summary>The widget's clock, in milliseconds.</summary>
    public long Now { get; set; } = 1_000_000;

    public int Prepared { get; private set; }

    public float BoxAlpha => Find("FunBox").GetBehaviour<CanvasGroup>()!.alpha;

    public bool MaskActive => Find("Mask").ActiveSelf;

    public bool BoxShown => BoxAlpha == 1f && !MaskActive;

    public float SeekBar => Find("SliderTime").GetBehaviour<Slider>()!.value;

    public string TimeText => Find("TxtTime").GetBehaviour<Text>()!.text;

    public string LengthText => Find("TxtLength").GetBehaviour<Text>()!.text;

    /// <summary>The file name of the sprite an image shows ("video/play.png").</summary>
    public string? SpriteOf(string name) => Find(name).GetBehaviour<Image>()!.sprite?.FileName;

    /// <summary>An object of the scene by name, active or not.</summary>
    public SceneObject Find(string name) =>
        World.Roots.SelectMany(r => r.Transform.SelfAndDescendants()).Select(t => t.Owner).First(o => o.Name == name && !o.IsDestroyed);

    /// <summary>The screen pixel at the centre of an object's rectangle.</summary>
    public Vector2 CentreOf(string name) => Find(name).GetBehaviour<RectBox>()!.WorldCorners().Bounds.Center;

    public void Step(int frames = 1) => T.Host.Step(frames);

    /// <summary>Two frames of 1/60 s: at least one fixed step of 0.02 s runs.</summary>
    public void FixedStep() => T.Host.Step(2);

    /// <summary>Steps, giving the decoder real time between frames, until the condition holds; fails the test after the bound.</summary>
    public void Until(Func<bool> condition, string what, double seconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"{what}: not within {seconds} s\n{string.Join("\n", T.Lines)}");
            T.Host.Step();
            Thread.Sleep(1);
        }
    }

    public void UntilPlaying() => Until(() => Player.IsPrepared && Player.IsPlaying && Player.Time > 0, "playing");

    public void Click(string name) => T.Host.Click(CentreOf(name));

    public void Dispose()
    {
        ZVideoPlayerModel.Clock = _wallClock;
        T.Dispose();
        Directory.Delete(_scenes, recursive: true);
    }

    private void WriteVariant(Action<JsonObject>? widget, bool fetch)
    {
        var scene = JsonNode.Parse(File.ReadAllText(Path.Combine(ModuleWorld.AssetsFolder, "scenes", "VideoWidget" + FolderSceneSource.Extension)))!.AsObject();
        scene["scene"] = "VideoWidgetTest";
        var objects = scene["objects"]!.AsArray();
        if (!fetch)
        {
            objects.Remove(objects.First(o => (string?)o!["name"] == "VideoFetch"));
        }

        if (widget != null)
        {
            widget(Behaviour(objects, nameof(ZVideoPlayerModel))["fields"]!.AsObject());
        }

        File.WriteAllText(Path.Combine(_scenes, "VideoWidgetTest" + FolderSceneSource.Extension), scene.ToJsonString());
    }

    private static JsonObject Behaviour(JsonArray objects, string type) =>
        FindBehaviour(objects, type) ?? throw new InvalidOperationException($"no {type} in the scene");

    private static JsonObject? FindBehaviour(JsonArray objects, string type)
    {
        foreach (var o in objects)
        {
            var own = o!["behaviours"]?.AsArray().FirstOrDefault(b => (string?)b!["type"] == type);
            if (own != null)
            {
                return own.AsObject();
            }

            if (o["children"] is JsonArray children && FindBehaviour(children, type) is { } below)
            {
                return below;
            }
        }

        return null;
    }
}
