/*
 * Starts an external tool by name, waits for it to end and turns a non-zero exit code into an
 * exception with its error text.
 */
using System.Diagnostics;

namespace Showroom.Fuzz;

/// <summary>Runs one of the compressing tools the set-up installs (draco_transcoder, gltfpack) to the end.</summary>
public static class CompressingTools
{
    public static void Run(string tool, params string[] arguments)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        arguments.ToList().ForEach(info.ArgumentList.Add);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{tool} did not start");
        // Output is drained in the background while errors are read; otherwise a full pipe could
        // leave the tool and this method waiting for each other.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        _ = output.Result;
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{tool} failed ({process.ExitCode}): {errors} (scripts/deps.sh installs it)");
        }
    }
}
