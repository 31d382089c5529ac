using System.Text.Json;
using Showroom.ContentBuilder;

namespace Showroom.Tests.Content;

/// <summary>One sample content build, shared by the tests that only read it.</summary>
public sealed class BuiltContent : IDisposable
{
    private readonly TempFolder _folder = new();

    public BuiltContent() => SampleContent.Build(Dir);

    public string Dir => _folder.Root;

    public byte[] Bytes(string path) => File.ReadAllBytes(ContentPaths.ToFilePath(Dir, path));

    /// <summary>The records of a catalogue, each with its members in file order.</summary>
    public IReadOnlyList<JsonProperty[]> Records(string path)
    {
        using var document = JsonDocument.Parse(Bytes(path));
        return [.. document.RootElement.GetProperty("value").EnumerateArray().Select(record => record.Clone().EnumerateObject().ToArray())];
    }

    public void Dispose() => _folder.Dispose();
}
