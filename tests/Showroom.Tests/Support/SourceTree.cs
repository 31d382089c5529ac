namespace Showroom.Tests.Support;

/// <summary>The repository the tests were built from, found upwards from the test assembly.</summary>
public static class SourceTree
{
    public static string Root { get; } = Find();

    private static string Find()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "VERSION")) && File.Exists(Path.Combine(dir.FullName, "Showroom.sln")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("no source tree above " + AppContext.BaseDirectory);
    }
}
