namespace Showroom.Fuzz;

/// <summary>
/// A temporary root holding the program's data, config and state folders beside the fuzzer's own
/// input and served folders; any file appearing elsewhere below it was written where it must not be.
/// </summary>
public sealed class FuzzRoot : IDisposable
{
    private static readonly string[] Allowed = ["data", "config", "state", "input", "served"];

    public FuzzRoot()
    {
        Path = Directory.CreateTempSubdirectory("showroom-fuzz-").FullName;
        foreach (var folder in Allowed)
        {
            Directory.CreateDirectory(Combine(folder));
        }
    }

    public string Path { get; }

    public string Data => Combine("data");

    public string Config => Combine("config");

    public string State => Combine("state");

    public string Input => Combine("input");

    public string Served => Combine("served");

    public string Combine(string relative) => System.IO.Path.Combine(Path, relative);

    /// <summary>Files and folders below the root but outside the allowed folders.</summary>
    public List<string> Strays() =>
        [.. Directory.EnumerateFileSystemEntries(Path).Where(p => !Allowed.Contains(System.IO.Path.GetFileName(p)))];

    /// <summary>Entries under the input folder that the fuzzer did not write (the program must only read there).</summary>
    public List<string> InputStrays(IReadOnlySet<string> written) =>
        [.. Directory.EnumerateFileSystemEntries(Input, "*", SearchOption.AllDirectories).Where(p => !written.Contains(p))];

    public void Dispose()
    {
        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
            // A file a finishing transfer still holds; the system cleans its temp folder.
        }
    }
}
