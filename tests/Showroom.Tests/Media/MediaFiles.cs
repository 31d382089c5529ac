using System.Diagnostics;
using System.Text;

namespace Showroom.Tests.Media;

/// <summary>
/// Small media files made once with the ffmpeg tool. The clock videos are 320x240 at 30 fps: the
/// top half is grey at level 4 x frame number, so a frame's colour tells its time; the bottom
/// left quarter is red and the bottom right blue, which shows orientation and channel order.
/// Key frames every 12 frames, so exact seeks must decode forward.
/// </summary>
public sealed class MediaFiles : IDisposable
{
    public const int Fps = 30;
    public const double Length = 2.0;

    private const string Clock =
        "color=c=black:s=320x240:r=30:d=2,format=rgb24,"
        + @"geq=r='if(lt(Y\,120)\,4*N\,if(lt(X\,160)\,255\,0))':g='if(lt(Y\,120)\,4*N\,0)':b='if(lt(Y\,120)\,4*N\,if(lt(X\,160)\,0\,255))'";

    private const string Video = "-c:v libx264 -preset veryfast -crf 12 -g 12 -pix_fmt yuv420p -threads 1";

    public MediaFiles()
    {
        Folder = Directory.CreateTempSubdirectory("showroom-media-").FullName;
        Ffmpeg($"-f lavfi -i \"{Clock}\" -f lavfi -i \"sine=frequency=440:sample_rate=48000:duration=2\" {Video} -c:a aac -b:a 64k -shortest {ClockVideo}");
        Ffmpeg($"-f lavfi -i \"{Clock}\" {Video} -an {SilentVideo}");
        Ffmpeg($"-f lavfi -i \"sine=frequency=330:sample_rate=44100:duration=1.5\" -c:a aac -b:a 64k -vn {AudioOnly}");
        // The generators round widths to even, so the odd width is cropped from RGB; 4:2:0 can't hold it, 4:4:4 can.
        Ffmpeg($"-f lavfi -i \"testsrc2=s=854x480:r=25:d=1,format=rgb24,crop=853:480:0:0\" -c:v libx264 -preset veryfast -pix_fmt yuv444p -threads 1 -an {OddSize}");

        // All 30 frames of the first second, then every third one: frame times jump from 1/30 to 1/10 s.
        Ffmpeg($"-f lavfi -i \"{Clock},select='lt(n\\,30)+not(mod(n\\,3))'\" {Video} -an -fps_mode vfr {VariableRate}");

        var good = File.ReadAllBytes(ClockVideo);
        File.WriteAllBytes(Truncated, good[..(good.Length / 2)]);
        File.WriteAllBytes(Damaged, Scramble(good));
        File.WriteAllBytes(Empty, []);
        File.WriteAllText(NotMedia, "This is a text file, not a video.\n", Encoding.UTF8);
    }

    public string Folder { get; }

    public string ClockVideo => Path.Combine(Folder, "clock.mp4");

    public string SilentVideo => Path.Combine(Folder, "silent.mp4");

    public string AudioOnly => Path.Combine(Folder, "audio.m4a");

    public string OddSize => Path.Combine(Folder, "odd.mp4");

    public string VariableRate => Path.Combine(Folder, "vfr.mp4");

    public string Truncated => Path.Combine(Folder, "truncated.mp4");

    public string Damaged => Path.Combine(Folder, "damaged.mp4");

    public string Empty => Path.Combine(Folder, "empty.mp4");

    public string NotMedia => Path.Combine(Folder, "notes.mp4");

    public string PathOf(string name) => Path.Combine(Folder, name);

    public void Dispose() => Directory.Delete(Folder, recursive: true);

    /// <summary>Runs the ffmpeg tool with deterministic output; throws with its error text when it fails.</summary>
    public static void Ffmpeg(string arguments)
    {
        var start = new ProcessStartInfo("ffmpeg", $"-y -v error -nostdin -fflags +bitexact -flags +bitexact {arguments}")
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start) ?? throw new InvalidOperationException("ffmpeg did not start");
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"ffmpeg {arguments} failed ({process.ExitCode}): {errors}");
        }
    }

    /// <summary>Keeps the header and the index, overwrites a third of the media data in the middle with noise.</summary>
    private static byte[] Scramble(byte[] good)
    {
        var bytes = (byte[])good.Clone();
        var random = new Random(7);
        var from = bytes.Length / 3;
        var noise = new byte[bytes.Length / 3];
        random.NextBytes(noise);
        noise.CopyTo(bytes, from);
        return bytes;
    }
}
