namespace Showroom.Tests.Content;

/// <summary>Stand-in media files of every kind the server types by extension.</summary>
public static class MediaFixtures
{
    public const string Video = "files/videos/clip.mp4";
    public const int VideoLength = 5000;

    public static IReadOnlyList<(string Path, byte[] Bytes)> All { get; } =
    [
        (Video, Pattern(VideoLength, 1)),
        ("files/pictures/cover.jpg", Pattern(1200, 2)),
        ("files/pictures/icon.png", Pattern(300, 3)),
        ("files/bundles/car.bundle", Pattern(2000, 4)),
        ("files/data/table.json", "{\"value\":[]}\n"u8.ToArray()),
        ("files/data/blob.xyz", Pattern(100, 5)),
    ];

    public static void WriteTo(string contentDir)
    {
        foreach (var (path, bytes) in All)
        {
            var file = Path.Combine(contentDir, path);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }
    }

    // Every byte value shows up, including CR, LF and NUL, which a text-minded server would mangle.
    private static byte[] Pattern(int length, int salt)
    {
        var bytes = new byte[length];
        for (var i = 0; i < length; i++)
        {
            bytes[i] = (byte)((i * 31) + (salt * 17) + (i >> 8));
        }

        return bytes;
    }
}
