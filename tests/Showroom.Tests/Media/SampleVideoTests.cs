/*
 * Checks the built sample content's videos by opening them with the same MediaFile class the
 * backend library provides. The first test goes through the listed videos and compares their
 * properties and total size with fixed limits; the second decodes one full HD clip frame by frame
 * to its end. The content is built by a fixture shared by both.
 */
using Showroom.ContentBuilder;
using Showroom.ContentBuilder.Media;
using Showroom.Tests.Content;
using MediaFile = Showroom.Backends.Media.MediaFile;

namespace Showroom.Tests.Media;

/// <summary>The sample content's videos: every one the catalogues name, playable, in both sizes, and small.</summary>
public sealed class SampleVideoTests(BuiltContent content) : IClassFixture<BuiltContent>
{
    [Fact]
    public void Every_listed_video_is_a_short_full_hd_or_hd_clip_with_sound()
    {
        var videos = SampleContent.ReferencedFiles.Where(p => p.EndsWith(".mp4", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(videos);
        // Both lists are sorted first, so order does not matter, but a missing, extra or repeated
        // name fails.
        Assert.Equal(videos.Order(StringComparer.Ordinal), SampleContent.Videos.Order(StringComparer.Ordinal));

        var sizes = new HashSet<(int, int)>();
        long total = 0;
        foreach (var video in videos)
        {
            var path = ContentPaths.ToFilePath(content.Dir, video);
            total += new FileInfo(path).Length;
            using var file = MediaFile.Open(path, audio: true, video: true, out var error);
            Assert.True(file != null, $"{video}: {error}");
            var info = file.Info;
            Assert.True(info.HasAudio && info.HasVideo, video);
            Assert.InRange(info.Duration, 10, 30);
            Assert.Equal(30, info.FrameRate, 3);
            sizes.Add((info.Width, info.Height));
        }

        // Tuples sort by width first, so 1280 x 720 leads. The set must hold exactly these two
        // sizes: each has to occur, and no other may.
        Assert.Equal([(1280, 720), (1920, 1080)], sizes.Order());
        Assert.True(total < 25L * 1024 * 1024, $"{total} bytes of video");
    }

    [Fact]
    public void The_full_hd_clip_decodes_from_start_to_end()
    {
        var video = SampleContent.Videos.First(v => SampleVideos.For(SampleContent.Videos, v) == SampleVideos.FullHd);
        using var file = MediaFile.Open(ContentPaths.ToFilePath(content.Dir, video), audio: false, video: true, out _)!;
        // One buffer for the whole clip, four bytes a pixel: 8,294,400 bytes, overwritten by each
        // frame.
        var pixels = new byte[1920 * 1080 * 4];
        var frames = 0;
        var last = 0.0;
        // A result other than 1 ends the loop, whether end or failure; the frame count below tells
        // a full decode from one cut short.
        while (file.ReadVideo(pixels, out var pts, out _) == 1)
        {
            // The first frame is exempt because its time may be 0, the starting value of last.
            Assert.True(pts > last || frames == 0, $"frame {frames} at {pts} after {last}");
            last = pts;
            frames++;
        }

        // 300 frames at 30 a second make a clip of 10 s.
        Assert.Equal(300, frames);
    }
}
