using System.Diagnostics;

namespace Showroom.Tests.Window;

/// <summary>Synthetic X input for window tests: runs xdotool and fails the test if it fails.</summary>
internal static class Xdotool
{
    public static void Run(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xdotool {string.Join(' ', args)} failed: {errors}");
    }
}
