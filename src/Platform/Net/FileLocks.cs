namespace Showroom.Platform.Net;

/// <summary>Whether <see cref="FileShare.None"/> locks files here (the runtime's switch can turn it off).</summary>
internal static class FileLocks
{
    /// <summary>
    /// False when the runtime was told not to lock (the <c>System.IO.DisableFileLocking</c> switch or
    /// <c>DOTNET_SYSTEM_IO_DISABLEFILELOCKING</c>); the sweep then falls back to the files' age.
    /// </summary>
    public static bool Work { get; } = !(AppContext.TryGetSwitch("System.IO.DisableFileLocking", out var off) && off) && !IsSet(Environment.GetEnvironmentVariable("DOTNET_SYSTEM_IO_DISABLEFILELOCKING"));

    private static bool IsSet(string? value) => value == "1" || string.Equals(value, "true", StringComparison.OrdinalIgnoreCase);
}
