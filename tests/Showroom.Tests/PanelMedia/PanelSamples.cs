/*
 * Runs ffmpeg to make the sample files when one of them is first asked for, and then serves them
 * from memory. Make writes into a temporary folder, reads the results back and deletes the folder,
 * so no sample file stays on disk. The callers get the same arrays each time, so a test that
 * changed a byte would change it for the others too.
 */
using System.Diagnostics;

namespace Showroom.Tests.PanelMedia;

/// <summary>
/// A short real video and two pictures made once per test run with the ffmpeg command-line tool
/// (Debian's ffmpeg package), so the player and the image decoder get genuine files.
/// </summary>
public static class PanelSamples
{
    /// <summary>
    /// Lazy runs Make once, even when several threads ask together. It also keeps an exception from
    /// Make, so a missing ffmpeg fails each test that needs a sample with the same message.
    /// </summary>
    private static readonly Lazy<Files> Made = new(Make);

    /// <summary>A 1 s, 64 x 36, 10 frame/s H.264 MP4.</summary>
    public static byte[] Video => Made.Value.Video;

    /// <summary>A 40 x 20 PNG.</summary>
    public static byte[] WidePicture => Made.Value.Wide;

    /// <summary>A 16 x 32 PNG.</summary>
    public static byte[] TallPicture => Made.Value.Tall;

    private static Files Make()
    {
        var folder = Directory.CreateTempSubdirectory("showroom-panel-samples-").FullName;
        try
        {
            var video = Path.Combine(folder, "clip.mp4");
            var wide = Path.Combine(folder, "wide.png");
            var tall = Path.Combine(folder, "tall.png");
            // One second at 10 frames/s gives ten frames. The yuv420p format needs even
            // dimensions, which 64 x 36 has, and faststart moves the index to the front of the
            // file.
            Ffmpeg("-f lavfi -i testsrc=size=64x36:rate=10 -t 1 -c:v libx264 -pix_fmt yuv420p -movflags +faststart " + Quote(video));
            Ffmpeg("-f lavfi -i color=c=red:size=40x20 -frames:v 1 " + Quote(wide));
            Ffmpeg("-f lavfi -i color=c=blue:size=16x32 -frames:v 1 " + Quote(tall));
            return new Files(File.ReadAllBytes(video), File.ReadAllBytes(wide), File.ReadAllBytes(tall));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Ffmpeg(string arguments)
    {
        // The -y option stops ffmpeg from asking before it overwrites a file, a question nobody
        // would answer here.
        var info = new ProcessStartInfo("ffmpeg", "-hide_banner -loglevel error -y " + arguments)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        Process process;
        try
        {
            process = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            // Process.Start throws this exception when the executable can't be found, so the
            // message says what to install.
            throw new InvalidOperationException("These tests make their sample video with the ffmpeg command-line tool; install it (apt-get install ffmpeg): " + e.Message, e);
        }

        using (process)
        {
            // Both pipes have to be drained at once: if one were left unread until the other
            // ended, ffmpeg could block on the full one and never exit.
            var errors = process.StandardError.ReadToEndAsync();
            process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"ffmpeg {arguments} failed with code {process.ExitCode}: {errors.Result}");
            }
        }
    }

    private static string Quote(string path) => "\"" + path + "\"";

    private sealed record Files(byte[] Video, byte[] Wide, byte[] Tall);
}
