using Showroom.Tests.Media;

namespace Showroom.Tests.PanelMedia;

/// <summary>Videos a content server may well send, made once with the ffmpeg tool: cut short, sound only, unopenable.</summary>
public sealed class OddVideos : IDisposable
{
    public const double CutLength = 10;

    public OddVideos()
    {
        Folder = Directory.CreateTempSubdirectory("showroom-odd-videos-").FullName;
        var whole = PathOf("whole.mp4");
        // The index up front, as served files have it, so the cut file still opens and claims 10 s.
        MediaFiles.Ffmpeg($"-f lavfi -i testsrc=size=160x90:rate=30:duration={CutLength} -f lavfi -i sine=frequency=440:sample_rate=48000:duration={CutLength} "
            + $"-c:v libx264 -preset veryfast -g 60 -pix_fmt yuv420p -c:a aac -movflags +faststart -shortest {whole}");
        var bytes = File.ReadAllBytes(whole);
        Cut = bytes[..(bytes.Length * 3 / 10)];

        var sound = PathOf("sound.mp4");
        MediaFiles.Ffmpeg($"-f lavfi -i sine=frequency=330:sample_rate=44100:duration=3 -c:a aac -vn {sound}");
        SoundOnly = File.ReadAllBytes(sound);

        // Index at the end, as a plain encode writes it: its first half has no index at all.
        var tail = PathOf("tail.mp4");
        MediaFiles.Ffmpeg($"-f lavfi -i testsrc=size=160x90:rate=30:duration=2 -c:v libx264 -preset veryfast -pix_fmt yuv420p {tail}");
        var tailBytes = File.ReadAllBytes(tail);
        NoIndex = tailBytes[..(tailBytes.Length / 2)];

        var random = new byte[20_000];
        new Random(13).NextBytes(random);
        Noise = random;
    }

    public string Folder { get; }

    /// <summary>The first 30 % of a 10 s clip with sound.</summary>
    public byte[] Cut { get; }

    /// <summary>3 s of sound in an mp4, no picture.</summary>
    public byte[] SoundOnly { get; }

    /// <summary>The first half of a clip whose index was at its end.</summary>
    public byte[] NoIndex { get; }

    public byte[] Noise { get; }

    public string PathOf(string name) => Path.Combine(Folder, name);

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}
