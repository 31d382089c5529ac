using Showroom.Tests.Support;

namespace Showroom.Tests.Video;

/// <summary>The scene's downloader fetches its video from the real content server into the video cache, or shows the failure.</summary>
[Collection(VideoCollection.Name)]
public sealed class DownVideoTests(VideoFiles videos)
{
    [Fact]
    public async Task The_video_is_downloaded_into_the_cache_once_and_plays()
    {
        await using var server = await TestServer.StartAsync();
        server.Put("files/videos/" + VideoRig.CachedName, File.ReadAllBytes(videos.Short));
        using var rig = new VideoRig(null, contentBase: server.BaseAddress);

        rig.UntilPlaying();
        var cached = Path.Combine(rig.T.DataPath, "视频", VideoRig.CachedName);
        Assert.Equal(File.ReadAllBytes(videos.Short), File.ReadAllBytes(cached));
        Assert.Equal(cached, rig.Player.Url);
        Assert.Equal("", rig.Find("Status").GetBehaviour<Platform.UI.Text>()!.text);
    }

    [Fact]
    public async Task A_missing_video_shows_the_failure_and_nothing_plays()
    {
        await using var server = await TestServer.StartAsync();
        using var rig = new VideoRig(null, contentBase: server.BaseAddress);
        var status = rig.Find("Status").GetBehaviour<Platform.UI.Text>()!;

        rig.Until(() => status.text == "下载异常请检查网络", "the failure shown");
        Assert.Contains(rig.T.Lines, l => l.Contains("files/videos/" + VideoRig.CachedName, StringComparison.Ordinal) && l.Contains("404", StringComparison.Ordinal));
        Assert.False(File.Exists(Path.Combine(rig.T.DataPath, "视频", VideoRig.CachedName)));
        rig.Step(30);
        Assert.False(rig.Player.IsPlaying);

        // Auto-play with no address: the play button keeps the pause image the set-up gave it.
        Assert.Equal("video/pause.png", rig.SpriteOf("BtnPlay"));
    }
}
