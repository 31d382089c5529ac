namespace Showroom.Platform.Storage;

/// <summary>Writes a file so that readers see the old content or the whole new one, never a part.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> content)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, "." + Path.GetFileName(path) + ".tmp-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                stream.Write(content);
                stream.Flush(flushToDisk: true);
            }

            // The new content is whole under the temporary name and the old one still stands.
            Diagnostics.PausePoint.Reach("file-write:", Path.GetFileName(path.AsSpan()));
            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    /// <summary>
    /// Deletes the temporaries of writes to <paramref name="path"/> that a killed process left,
    /// those nothing has written for <paramref name="age"/> (a live write takes far less), and
    /// returns their paths.
    /// </summary>
    public static List<string> RemoveStaleTemporaries(string path, TimeSpan age)
    {
        var removed = new List<string>();
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        if (!Directory.Exists(dir))
        {
            return removed;
        }

        var prefix = "." + Path.GetFileName(path) + ".tmp-";
        foreach (var file in Directory.GetFiles(dir))
        {
            var name = Path.GetFileName(file);
            if (name.Length != prefix.Length + 32 || !name.StartsWith(prefix, StringComparison.Ordinal) || name.AsSpan(prefix.Length).ContainsAnyExcept("0123456789abcdef"))
            {
                continue;
            }

            try
            {
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > age)
                {
                    File.Delete(file);
                    removed.Add(file);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next start; it never counts as the file's content.
            }
        }

        return removed;
    }

    public static void WriteAllText(string path, string text) =>
        WriteAllBytes(path, new System.Text.UTF8Encoding(false).GetBytes(text));

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (IOException)
        {
            // The original error is what matters; a stray temp name is harmless and not counted as content.
        }
    }
}
