using System.Globalization;

namespace Showroom.App;

/// <summary>
/// The program's command line:
/// <c>run [--code C] [--content-url URL] [--content-dir DIR] [--data-dir DIR] [--camera sim|webcam[:N]|FILE]
/// [--headless] [--seconds S] [--screenshot FILE] [--log FILE] [--size WxH] [--model FILE]</c>,
/// <c>serve [--port P] [--content-dir DIR]</c>, <c>--help</c> (or <c>-h</c>) anywhere for the usage and <c>--version</c> anywhere for the version.
/// </summary>
public sealed record CommandLine
{
    public string Command { get; init; } = "run";

    public string? Code { get; init; }

    public string? ContentUrl { get; init; }

    public string? ContentDir { get; init; }

    public string? DataDir { get; init; }

    public string Camera { get; init; } = "sim";

    public bool Headless { get; init; }

    public double? Seconds { get; init; }

    public string? Screenshot { get; init; }

    public string? LogFile { get; init; }

    public int Width { get; init; } = 540;

    public int Height { get; init; } = 960;

    /// <summary>
    /// Stays 0 when the option is absent, which ContentServer.StartAsync takes as a request for any
    /// free port.
    /// </summary>
    public int Port { get; init; }

    /// <summary>A .glb or .gltf to open in the model viewer instead of waiting for a load code.</summary>
    public string? Model { get; init; }

    /// <summary>The axis the viewer's model faces in its file (+X, -X, +Z or -Z; glTF's own is +Z).</summary>
    public string Front { get; init; } = "+Z";

    /// <summary>--help or -h was given: print the usage and do nothing else.</summary>
    public bool Help { get; init; }

    /// <summary>--version was given (and not --help): print the version and do nothing else.</summary>
    public bool Version { get; init; }

    public const string Usage =
        "usage: showroom run [--code C] [--content-url URL] [--content-dir DIR] [--data-dir DIR] [--camera sim|webcam[:N]|FILE]\n" +
        "                    [--headless] [--seconds S] [--screenshot FILE] [--log FILE] [--size WxH] [--model FILE [--front +X|-X|+Z|-Z]]\n" +
        "       showroom serve [--port P] [--content-dir DIR]\n" +
        "       showroom --help | --version";

    /// <summary>Reads the arguments; throws <see cref="ArgumentException"/> with a message for the user.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var result = new CommandLine();
        if (args.Any(a => a is "--help" or "-h"))
        {
            return result with { Help = true };
        }

        if (args.Contains("--version"))
        {
            return result with { Version = true };
        }

        var i = 0;
        if (args.Count > 0 && !args[0].StartsWith("--", StringComparison.Ordinal))
        {
            result = result with { Command = args[0] };
            i = 1;
        }

        if (result.Command is not ("run" or "serve"))
        {
            throw new ArgumentException($"unknown command '{result.Command}'");
        }

        for (; i < args.Count; i++)
        {
            var name = args[i];
            string Value() => i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{name} needs a value");
            result = name switch
            {
                "--code" => result with { Code = Value() },
                "--content-url" => result with { ContentUrl = AbsoluteHttp(Value()) },
                "--content-dir" => result with { ContentDir = Value() },
                "--data-dir" => result with { DataDir = Value() },
                "--camera" => result with { Camera = Value() },
                "--headless" => result with { Headless = true },
                "--seconds" => result with { Seconds = Number(name, Value()) },
                "--screenshot" => result with { Screenshot = Value() },
                "--log" => result with { LogFile = Value() },
                "--size" => Size(result, Value()),
                "--port" => result with { Port = ParsePort(Value()) },
                "--model" => result with { Model = ModelFile(Value()) },
                "--front" => result with { Front = FrontAxis(Value()) },
                _ => throw new ArgumentException($"unknown option '{name}'"),
            };
        }

        return result;
    }

    private static string AbsoluteHttp(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException($"--content-url needs an absolute http or https address, not '{url}'");
        }

        // A base that ends in a separator keeps its path when relative addresses resolve against it.
        return uri.AbsoluteUri.EndsWith('/') ? uri.AbsoluteUri : uri.AbsoluteUri + "/";
    }

    private static string FrontAxis(string axis) =>
        Platform.Models.ModelViewer.FrontHeading(axis) != null ? axis : throw new ArgumentException($"--front needs +X, -X, +Z or -Z, not '{axis}'");

    /// <summary>
    /// The extension is compared without regard to case and before the disk is touched. The result
    /// is a full path, so a later change of working directory does not affect it.
    /// </summary>
    private static string ModelFile(string path)
    {
        var extension = Path.GetExtension(path).ToLowerInvariant();
        if (extension is not (".glb" or ".gltf"))
        {
            throw new ArgumentException($"--model needs a .glb or .gltf file, not '{path}'");
        }

        return File.Exists(path) ? Path.GetFullPath(path) : throw new ArgumentException($"--model: there is no file '{path}'");
    }

    /// <summary>
    /// The invariant culture makes "1.5" read the same under every locale. Zero passes; NaN fails
    /// the comparison and is rejected like a negative number.
    /// </summary>
    private static double Number(string name, string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0
            ? v
            : throw new ArgumentException($"{name} needs a number of seconds, not '{text}'");

    /// <summary>
    /// NumberStyles.None admits digits only, so "-1", "+80" and " 80" are refused before the range
    /// test.
    /// </summary>
    private static int ParsePort(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var p) && p is >= 0 and <= 65535
            ? p
            : throw new ArgumentException($"--port needs a port number, not '{text}'");

    /// <summary>
    /// "1280x720" splits into two parts and passes, while "1280x720x2" gives three and throws. Both
    /// limits are inclusive, and width and height are replaced together or not at all.
    /// </summary>
    private static CommandLine Size(CommandLine c, string text)
    {
        var parts = text.Split('x', 'X');
        if (parts.Length == 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var w) && int.TryParse(parts[1], CultureInfo.InvariantCulture, out var h)
            && w is >= 160 and <= 8192 && h is >= 160 and <= 8192)
        {
            return c with { Width = w, Height = h };
        }

        throw new ArgumentException($"--size needs WIDTHxHEIGHT (160 to 8192 each), not '{text}'");
    }
}
