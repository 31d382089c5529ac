using System.Text.Json;
using Showroom.ContentBuilder;

namespace Showroom.Tests.Program;

/// <summary>The sample content built once for the program tests, served with --content-dir.</summary>
public sealed class SampleContentFixture : IDisposable
{
    public SampleContentFixture()
    {
        Folder = Directory.CreateTempSubdirectory("showroom-sample-").FullName;
        SampleContent.Build(Folder);
    }

    public string Folder { get; }

    /// <summary>Cache name to served path for each recognition image of the scan set of load code 2.</summary>
    public Dictionary<string, string> ScanImages()
    {
        using var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, "api/scan_list/1")));
        return list.RootElement.GetProperty("value").EnumerateArray().ToDictionary(
            r => r.GetProperty("localPath").GetString()!,
            r => "files/scan/1/" + Path.GetFileName(r.GetProperty("downUrl").GetString()!));
    }

    /// <summary>The served path of a scan point's video.</summary>
    public string VideoOf(string pointId)
    {
        using var list = JsonDocument.Parse(File.ReadAllText(Path.Combine(Folder, "api/scan_point_list/1")));
        var record = list.RootElement.GetProperty("value").EnumerateArray().First(r => r.GetProperty("pointId").ToString() == pointId);
        return "files/videos/" + Path.GetFileName(record.GetProperty("videoUrl").GetString()!);
    }

    public void Dispose() => Directory.Delete(Folder, recursive: true);
}

[CollectionDefinition(Name)]
public sealed class ProgramCollection : ICollectionFixture<SampleContentFixture>
{
    public const string Name = "program";
}
