using Showroom.Platform.Engine;
using Showroom.Tests.Support;

namespace Showroom.Tests.ShowroomPanel;

/// <summary>A headless world whose packed text resources are the texts given, written as files into a temporary folder.</summary>
public sealed class PackedResourceWorld : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("showroom-resources-").FullName;

    public PackedResourceWorld(params (string Name, string Text)[] resources)
    {
        foreach (var (name, text) in resources)
        {
            File.WriteAllText(Path.Combine(_folder, name + ".txt"), text);
        }

        Test = new TestWorld(resources: _folder);
    }

    public TestWorld Test { get; }

    public World World => Test.World;

    public void Dispose()
    {
        Test.Dispose();
        Directory.Delete(_folder, recursive: true);
    }
}
