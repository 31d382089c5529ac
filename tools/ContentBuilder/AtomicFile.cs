namespace Showroom.ContentBuilder;

/// <summary>Writes a file so readers see either the old bytes or the new ones, never a partial file.</summary>
internal static class AtomicFile
{
    private static int _counter;

    /// <returns>False when the file already held exactly these bytes and was left alone.</returns>
    public static bool Write(string path, ReadOnlySpan<byte> bytes)
    {
        // Leaving an identical file untouched keeps its timestamp, so the server's validators stay stable.
        if (File.Exists(path) && new FileInfo(path).Length == bytes.Length && bytes.SequenceEqual(File.ReadAllBytes(path)))
        {
            return false;
        }

        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        // Unique per process and call, so two builders racing on one folder never share a temp file.
        var temp = $"{path}.{Environment.ProcessId}.{Interlocked.Increment(ref _counter)}.tmp";
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            File.Delete(temp);
        }

        return true;
    }
}
