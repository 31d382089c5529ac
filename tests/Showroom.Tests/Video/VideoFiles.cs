using System.ComponentModel;
using System.Diagnostics;

namespace Showroom.Tests.Video;

/// <summary>Real MP4 files made once with the ffmpeg command: a short clip with sound, and a tiny 200-second one for seeking.</summary>
public sealed class VideoFiles : IDisposable
{
    public VideoFiles()
    {
        Folder = Directory.CreateTempSubdirectory("showroom-videos-").FullName;
        Short = Make("short.mp4", "-f lavfi -i testsrc2=size=640x360:rate=25:duration=4 -f lavfi -i sine=frequency=440:sample_rate=44100:duration=4 -c:v libx264 -preset ultrafast -pix_fmt yuv420p -c:a aac -shortest");
        Long = Make("long.mp4", "-f lavfi -i color=c=0x3366cc:size=16x16:rate=1:duration=200 -c:v libx264 -preset ultrafast -pix_fmt yuv420p -g 5");
    }

    public string Folder { get; }

    /// <summary>4 seconds, 640 x 360, a test pattern and a tone.</summary>
    public string Short { get; }

    public const double ShortLength = 4;

    /// <summary>200 seconds, 16 x 16, one frame a second, no sound.</summary>
    public string Long { get; }

    public const double LongLength = 200;

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    private string Make(string name, string arguments)
    {
        var path = Path.Combine(Folder, name);
        var info = new ProcessStartInfo("ffmpeg", $"-nostdin -v error -y {arguments} \"{path}\"")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        }
        catch (Win32Exception e)
        {
            throw new InvalidOperationException("The video tests make their videos with the ffmpeg command: install it (apt-get install ffmpeg). " + e.Message, e);
        }

        using (process)
        {
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0 || !File.Exists(path))
            {
                throw new InvalidOperationException($"ffmpeg could not make {name} (exit {process.ExitCode}): {errors.Result}");
            }
        }

        return path;
    }
}

/// <summary>The widget's clock is one static seam, so these tests run on their own.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VideoCollection : ICollectionFixture<VideoFiles>
{
    public const string Name = "Video widget";
}
