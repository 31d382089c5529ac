using Showroom.App.Content;
using Showroom.ContentBuilder;
using Showroom.Platform.Diagnostics;

namespace Showroom.App;

/// <summary>Where the content comes from: another server, or the embedded one over a folder of (sample) content.</summary>
public static class ContentSetup
{
    /// <summary>Default folder of the generated sample content.</summary>
    public static string DefaultSampleFolder()
    {
        var cache = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        var root = string.IsNullOrEmpty(cache) ? Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache") : cache;
        return Path.Combine(root, Platform.Storage.AppFolders.AppName, "sample-content");
    }

    /// <summary>
    /// The sample content a release carries beside the program, built by the same code at packaging
    /// time: an installed program reads it in place and never needs the tools that build it.
    /// </summary>
    public static string ShippedSampleFolder { get; } = Path.Combine(AppContext.BaseDirectory, "sample-content");

    /// <summary>The folder to serve: the one given, the shipped sample content, or the sample content built when missing or out of date.</summary>
    public static string PrepareFolder(string? contentDir, EngineLog log)
    {
        if (contentDir != null)
        {
            if (!Directory.Exists(contentDir))
            {
                throw new ArgumentException($"--content-dir {contentDir} does not exist");
            }

            return Path.GetFullPath(contentDir);
        }

        if (SampleContent.IsCurrent(ShippedSampleFolder))
        {
            return ShippedSampleFolder;
        }

        if (Directory.Exists(ShippedSampleFolder))
        {
            log.Log($"The sample content in {ShippedSampleFolder} was built by another version of the program; building it afresh");
        }

        var folder = DefaultSampleFolder();
        if (!SampleContent.IsCurrent(folder))
        {
            log.Log("Building sample content in " + folder);
            SampleContent.Build(folder);
        }

        return folder;
    }

    /// <summary>The embedded server and <c>serve</c> alike: one server, with the limits it keeps under any load.</summary>
    public static Task<ContentServer> StartServerAsync(string folder, int port, EngineLog log)
    {
        log.Log(DescriptorLimit.Outcome);
        return ContentServer.StartAsync(folder, port, log);
    }
}
