using System.Diagnostics;
using Showroom.Tests.Support;

namespace Showroom.Tests.Release;

/// <summary>
/// The release as a user gets it: <c>scripts/package</c> run in a copy of the source tree, the .deb
/// unpacked with <c>dpkg-deb -x</c> and the tarball with tar, and then the copy deleted, so nothing
/// of the repository is around when the installed program runs.
/// </summary>
public sealed class ReleasePackage : IDisposable
{
    public const string Name = "vexora-showroom";

    public ReleasePackage()
    {
        Root = Directory.CreateTempSubdirectory("showroom-release-").FullName;
        var source = Path.Combine(Root, "source");
        CopySourceTree(SourceTree.Root, source);
        Version = File.ReadAllText(Path.Combine(source, "VERSION")).Trim();
        Output = Run("bash", [Path.Combine(source, "scripts", "package"), "--quick"], TimeSpan.FromMinutes(30));
        var built = Path.Combine(source, "out", "package");
        Deb = Path.Combine(Root, $"{Name}_{Version}_amd64.deb");
        File.Move(Path.Combine(built, Path.GetFileName(Deb)), Deb);
        Installed = Path.Combine(Root, "installed");
        Run("dpkg-deb", ["-x", Deb, Installed], TimeSpan.FromMinutes(5));
        Unpacked = Path.Combine(Root, "unpacked");
        Directory.CreateDirectory(Unpacked);
        Run("tar", ["-xzf", Path.Combine(built, $"{Name}-{Version}-linux-x64.tar.gz"), "-C", Unpacked], TimeSpan.FromMinutes(5));
        NativeLibraries = [.. Directory.GetDirectories(Path.Combine(source, "native")).Select(d => Path.Combine(d, "CMakeLists.txt")).Where(File.Exists).Select(SharedLibraryOf)];
        Directory.Delete(source, recursive: true);
        EmptyPath = Directory.CreateDirectory(Path.Combine(Root, "empty-path")).FullName;
    }

    public string Root { get; }

    public string Version { get; }

    /// <summary>What the packaging script printed.</summary>
    public string Output { get; }

    public string Deb { get; }

    /// <summary>The .deb's files under a temporary root.</summary>
    public string Installed { get; }

    /// <summary>The tarball's contents.</summary>
    public string Unpacked { get; }

    /// <summary>The file name of the library each native project in the source tree builds.</summary>
    public IReadOnlyList<string> NativeLibraries { get; }

    /// <summary>A PATH with nothing on it: no SDK, no tools.</summary>
    public string EmptyPath { get; }

    public string Launcher => Path.Combine(Installed, "usr", "bin", Name);

    public string ProgramFolder => Path.Combine(Installed, "usr", "lib", Name);

    /// <summary>Starts a program with only the environment given (HOME, PATH, DISPLAY …), in HOME.</summary>
    public Process StartClean(string program, string home, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
            WorkingDirectory = home,
        };
        info.Environment.Clear();
        info.Environment["HOME"] = home;
        info.Environment["PATH"] = EmptyPath;
        foreach (var (k, v) in environment)
        {
            info.Environment[k] = v;
        }

        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        return Process.Start(info)!;
    }

    /// <summary>Runs a program to its end in a clean environment: exit code, standard output, standard error.</summary>
    public (int Exit, string Output, string Errors) RunClean(string program, string home, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        using var process = StartClean(program, home, environment, args);
        process.StandardInput.Close();
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} still ran after 3 minutes:\n{output.Result}");
        }

        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>A field of the .deb's control file.</summary>
    public string ControlField(string field) => Run("dpkg-deb", ["-f", Deb, field], TimeSpan.FromMinutes(1)).Trim();

    public void Dispose() => Directory.Delete(Root, recursive: true);

    private static string Run(string program, string[] args, TimeSpan bound)
    {
        var info = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        using var process = Process.Start(info)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(bound))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{program} {string.Join(' ', args)} still ran after {bound}");
        }

        process.WaitForExit();
        return process.ExitCode == 0
            ? output.Result
            : throw new InvalidOperationException($"{program} {string.Join(' ', args)} failed ({process.ExitCode}):\n{output.Result}\n{errors.Result}");
    }

    /// <summary>The files git knows in the tree (tracked, or new and not ignored), as a fresh checkout would have them.</summary>
    private static void CopySourceTree(string from, string to)
    {
        var files = Run("git", ["-C", from, "ls-files", "-z", "--cached", "--others", "--exclude-standard"], TimeSpan.FromMinutes(1));
        foreach (var path in files.Split('\0', StringSplitOptions.RemoveEmptyEntries).Distinct())
        {
            var source = Path.Combine(from, path);
            if (!File.Exists(source))
            {
                continue;
            }

            var target = Path.Combine(to, path);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(source, target); // with its mode, so the scripts stay executable
        }
    }

    private static string SharedLibraryOf(string cmakeLists)
    {
        var match = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(cmakeLists), @"add_library\s*\(\s*(\S+)\s+SHARED");
        return match.Success ? $"lib{match.Groups[1].Value}.so" : throw new InvalidOperationException(cmakeLists + " builds no shared library");
    }
}
