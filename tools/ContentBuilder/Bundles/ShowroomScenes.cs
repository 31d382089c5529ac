using System.Numerics;
using Showroom.ContentBuilder.Showrooms;
using Showroom.ContentBuilder.Vehicles;
using Showroom.Platform.Models;

namespace Showroom.ContentBuilder.Bundles;

/// <summary>The two sample showrooms: a saloon in A, an SUV in B, each built from its own points file.</summary>
internal static class ShowroomScenes
{
    public static IReadOnlyList<SampleShowroom> All { get; } =
    [
        new("showroom_a", SampleVehicles.SaloonFile, SampleVehicles.Saloon),
        new("showroom_b", SampleVehicles.SuvFile, SampleVehicles.Suv),
    ];
}

/// <summary>A sample showroom: its bundle name, its vehicle's model file and bytes; its points file ships inside the builder.</summary>
internal sealed record SampleShowroom(string Name, string ModelFile, Func<byte[]> Model)
{
    /// <summary>The points file's name in the repository (tools/ContentBuilder/Showrooms) and in the builder's resources.</summary>
    public string PointsFileName => Name + ".points.json";

    public string PointsText()
    {
        using var stream = typeof(SampleShowroom).Assembly.GetManifestResourceStream(PointsFileName)
            ?? throw new InvalidOperationException($"the builder holds no points file {PointsFileName}");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public PointsFile Points() => PointsFile.Parse(PointsText(), PointsFileName);
}

/// <summary>The studio's sky: zenith, horizon and ground colours of its gradient.</summary>
internal sealed record StudioSky(string Zenith, string Horizon, string Ground);

/// <summary>
/// One showroom as the layout is written from it: the points file (name, captions, hotspots), the
/// vehicle's model with where it stands, its anchors and the clip the door modes play.
/// </summary>
internal sealed record ShowroomScene(PointsFile Points, string ModelFile, ModelAsset Asset, VehicleFit Fit, IReadOnlyList<AnchorTarget> Anchors, string? DoorsClip)
{
    public string Name => Points.Bundle;

    public string Title => Points.Title;

    public string Subtitle => Points.Subtitle;

    public StudioSky Sky => new(Points.Sky.Zenith, Points.Sky.Horizon, Points.Sky.Ground);

    /// <summary>Where the studio's floor stands: under the vehicle's middle, the plinth's top at its wheels.</summary>
    public Vector3 Ground => new(Fit.World.Centre.X, Fit.World.Min.Y, Fit.World.Centre.Z);
}
