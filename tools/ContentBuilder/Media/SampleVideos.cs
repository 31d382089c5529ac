using System.Diagnostics;

namespace Showroom.ContentBuilder.Media;

/// <summary>
/// The videos the catalogues point at: two short H.264 + AAC encodes made with the ffmpeg tool from
/// its own test sources, with a burnt-in clock. The encodes are deterministic (bit-exact flags, one
/// encoder thread, fixed seeds), made once per machine into a cache folder and copied from there, so
/// a rebuild of the content is quick and gives the same bytes.
/// </summary>
public static class SampleVideos
{
    /// <summary>Bump with any change to the encodes below.</summary>
    public const string EncodeVersion = "encodes-2";

    private const string Font = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    private const string Deterministic = "-fflags +bitexact -flags +bitexact -map_metadata -1 -threads 1 -movflags +faststart";

    /// <summary>1920x1080 at 30 fps, 10 s: a moving test pattern and a beeping tone.</summary>
    public static readonly Encode FullHd = new(
        "showroom-1080p30.mp4",
        $"-f lavfi -i \"testsrc2=s=1920x1080:r=30:d=10{Clock(72, 60)}\" -f lavfi -i \"sine=frequency=440:sample_rate=48000:duration=10:beep_factor=4\" "
        + "-c:v libx264 -preset veryfast -crf 32 -maxrate 1000k -bufsize 2000k -g 60 -pix_fmt yuv420p -c:a aac -b:a 96k -ac 2");

    /// <summary>1280x720 at 30 fps, 12 s: colour bars with a sliding block over pink noise and a tone.</summary>
    public static readonly Encode Hd = new(
        "detail-720p30.mp4",
        $"-f lavfi -i \"smptehdbars=s=1280x720:r=30:d=12,drawbox=x='mod(t*200\\,1120)':y=420:w=160:h=160:color=white@0.9:t=fill{Clock(56, 40)}\" "
        + "-f lavfi -i \"anoisesrc=color=pink:amplitude=0.05:seed=42:sample_rate=48000:duration=12\" -f lavfi -i \"sine=frequency=660:sample_rate=48000:duration=12\" "
        + "-filter_complex \"[1:a][2:a]amix=inputs=2:duration=shortest[a]\" -map 0:v -map \"[a]\" "
        + "-c:v libx264 -preset veryfast -crf 30 -maxrate 1000k -bufsize 2000k -g 60 -pix_fmt yuv420p -c:a aac -b:a 96k -ac 2");

    public static IReadOnlyList<Encode> Encodes { get; } = [FullHd, Hd];

    /// <summary>Where encodes are kept between builds: $XDG_CACHE_HOME/vexora-showroom/sample-videos/VERSION.</summary>
    public static string CacheFolder { get; set; } = DefaultCacheFolder();

    /// <summary>The encode each video path gets: every third one the full HD clip, so both sizes are in the catalogues and the folder stays small.</summary>
    public static Encode For(IReadOnlyList<string> videoPaths, string path)
    {
        var index = videoPaths.ToList().IndexOf(path);
        return index % 3 == 0 ? FullHd : Hd;
    }

    /// <summary>The bytes of an encode, made now when the cache doesn't hold it. Throws when the ffmpeg tool is missing or fails.</summary>
    public static byte[] Bytes(Encode encode) => File.ReadAllBytes(PathOf(encode));

    /// <summary>The cached file of an encode, made now when missing.</summary>
    public static string PathOf(Encode encode)
    {
        var path = Path.Combine(CacheFolder, EncodeVersion, encode.Name);
        if (!File.Exists(path))
        {
            Make(encode, path);
        }

        return path;
    }

    private static void Make(Encode encode, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);

        // Encoded beside the target and renamed, so a parallel build never reads half a file.
        var temp = $"{path}.{Environment.ProcessId}.{Guid.NewGuid():N}.mp4";
        try
        {
            Run($"-y -v error -nostdin {encode.Arguments} {Deterministic} \"{temp}\"");
            File.Move(temp, path, overwrite: true);
            DropOtherVersions();
        }
        finally
        {
            File.Delete(temp);
        }
    }

    // Encodes of earlier versions are never read again.
    private static void DropOtherVersions()
    {
        foreach (var folder in Directory.EnumerateDirectories(CacheFolder))
        {
            if (Path.GetFileName(folder) != EncodeVersion)
            {
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (IOException e)
                {
                    // Another build may still be reading it; it goes next time.
                    Console.Error.WriteLine($"Could not remove old sample video encodes {folder}: {e.Message}");
                }
            }
        }
    }

    private static void Run(string arguments)
    {
        Process? process;
        try
        {
            process = Process.Start(new ProcessStartInfo("ffmpeg", arguments) { RedirectStandardError = true, UseShellExecute = false });
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("The sample videos are made with the ffmpeg tool, which is not installed: apt-get install ffmpeg (scripts/deps.sh installs it)", e);
        }

        using (process)
        {
            if (process == null)
            {
                throw new InvalidOperationException("The ffmpeg tool did not start; the sample videos can't be made");
            }

            var errors = process.StandardError.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                throw new InvalidOperationException($"ffmpeg failed ({process.ExitCode}) making a sample video: {errors.Trim()}");
            }
        }
    }

    // A burnt-in clock when the font is there; without it the videos are still made, without the text.
    private static string Clock(int size, int margin) => File.Exists(Font)
        ? $",drawtext=fontfile={Font}:text='%{{pts\\:hms}}':x={margin}:y={margin}:fontsize={size}:fontcolor=white:box=1:boxcolor=black@0.6"
        : "";

    private static string DefaultCacheFolder()
    {
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = string.IsNullOrEmpty(cache) || !Path.IsPathRooted(cache) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache") : cache;
        return Path.Combine(root, Platform.Storage.AppFolders.AppName, "sample-videos");
    }

    /// <summary>One encode: its file name in the cache and the ffmpeg arguments that make it.</summary>
    public sealed record Encode(string Name, string Arguments);
}
