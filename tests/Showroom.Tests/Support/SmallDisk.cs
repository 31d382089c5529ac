using System.Diagnostics;

namespace Showroom.Tests.Support;

/// <summary>A tmpfs of a few hundred KiB mounted over a folder, to see what a full disk does; needs root.</summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string _folder;

    public SmallDisk(string folder, long bytes)
    {
        _folder = folder;
        Directory.CreateDirectory(folder);
        Run("mount", "-t", "tmpfs", "-o", $"size={bytes}", "tmpfs", folder);
    }

    public static bool CanMount => OperatingSystem.IsLinux() && Environment.UserName == "root";

    public void Dispose() => Run("umount", _folder);

    private static void Run(string command, params string[] arguments)
    {
        using var process = Process.Start(new ProcessStartInfo(command, arguments) { RedirectStandardError = true })!;
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{command} {string.Join(' ', arguments)}: {error.Trim()}");
        }
    }
}

/// <summary>A test that mounts a <see cref="SmallDisk"/>; skipped, saying why, where that isn't allowed.</summary>
public sealed class SmallDiskFactAttribute : FactAttribute
{
    public SmallDiskFactAttribute()
    {
        if (!SmallDisk.CanMount)
        {
            Skip = "mounting a small disk needs root on Linux";
        }
    }
}
