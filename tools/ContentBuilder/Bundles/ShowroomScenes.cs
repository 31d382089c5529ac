using System.Numerics;
using Showroom.ContentBuilder.Vehicles;

namespace Showroom.ContentBuilder.Bundles;

/// <summary>The two sample showrooms: a saloon in A, an SUV in B, each standing on a studio plinth.</summary>
internal static class ShowroomScenes
{
    public static IReadOnlyList<ShowroomScene> All { get; } =
    [
        new("showroom_a", "3D 展厅 A · Showroom A", "轿车 Saloon", new("#49536AFF", "#C6CDD6FF", "#2B2D31FF"), SampleVehicles.SaloonFile, SampleVehicles.Saloon, SampleVehicles.SaloonPlacement),
        new("showroom_b", "3D 展厅 B · Showroom B", "运动型多用途车 SUV", new("#3C5663FF", "#C2D2D9FF", "#2A2E30FF"), SampleVehicles.SuvFile, SampleVehicles.Suv, SampleVehicles.SuvPlacement),
    ];
}

/// <summary>The studio's sky: zenith, horizon and ground colours of its gradient.</summary>
internal sealed record StudioSky(string Zenith, string Horizon, string Ground);

/// <summary>
/// One showroom: its bundle and scene name, captions, sky, and its vehicle's model file and bytes
/// with the point the vehicle's origin stands on (so its seats are at the preset camera's views).
/// </summary>
internal sealed record ShowroomScene(string Name, string Title, string Subtitle, StudioSky Sky, string ModelFile, Func<byte[]> Model, Vector3 Placement)
{
    public byte[] SceneFile() => ShowroomAuthoring.SceneFile(this);
}
