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
        CompressingTools.Run("draco_transcoder", "-i", plain, "-o", draco);
        CompressingTools.Run("gltfpack", "-i", plain, "-o", meshopt, "-cc");
        return [ModelMutator.Split(File.ReadAllBytes(draco)), ModelMutator.Split(File.ReadAllBytes(meshopt))];
    }
}
