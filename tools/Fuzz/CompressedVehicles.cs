using System.Diagnostics;
using System.Text.Json.Nodes;
using Showroom.ContentBuilder.Vehicles;

namespace Showroom.Fuzz;

/// <summary>The sample saloon compressed by the tools the set-up installs: a Draco copy and a meshopt copy, split for editing.</summary>
internal static class CompressedVehicles
{
    /// <summary>Written in the fuzzer's input folder, as its other inputs are.</summary>
    public static (JsonObject Json, byte[] Bin)[] Make(FuzzContext context)
    {
        var plain = context.Input("compressing-saloon.glb", SampleVehicles.Saloon());
        var draco = context.Input("compressed-draco.glb", []);
        var meshopt = context.Input("compressed-meshopt.glb", []);
        Run("draco_transcoder", "-i", plain, "-o", draco);
        Run("gltfpack", "-i", plain, "-o", meshopt, "-cc");
        return [ModelMutator.Split(File.ReadAllBytes(draco)), ModelMutator.Split(File.ReadAllBytes(meshopt))];
    }

    private static void Run(string tool, params string[] arguments)
    {
        var info = new ProcessStartInfo(tool) { RedirectStandardOutput = true, RedirectStandardError = true };
        arguments.ToList().ForEach(info.ArgumentList.Add);
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{tool} did not start");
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
