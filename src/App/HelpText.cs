/*
 * Assembles the program's help and version text as strings and leaves the printing to the caller.
 * Build starts with the usage line from CommandLine, then adds the option table, the window
 * controls and the showroom keys, which it reads from ZTools.ShowroomKeys. The tables here only
 * describe: adding an entry changes the help text and does not make an option or a key work.
 */
using System.Reflection;

namespace Showroom.App;

/// <summary>What --help prints: the syntax, a line of meaning per option, the window's controls and where the input guide is.</summary>
public static class HelpText
{
    /// <summary>
    /// Entries print in this order, and the longest Option sets the column where all the meanings
    /// start.
    /// </summary>
    public static readonly (string Option, string Meaning)[] Options =
    [
        ("--code C", "run: send load code C at the start, as typed on the home screen"),
        ("--content-url URL", "run: the content server's address (http or https); without it a server on loopback serves the built content"),
        ("--content-dir DIR", "run and serve: the built content folder to serve on loopback"),
        ("--data-dir DIR", "run: the folder for the cache, downloads and the log (a per-user folder when omitted)"),
        ("--camera sim|webcam[:N]|FILE", "run: the AR camera: the simulated phone (default), V4L2 device N, or a looped video file"),
        ("--headless", "run: no window; the engine runs on its own clock (with --seconds, for scripts and tests)"),
        ("--seconds S", "run: end after S seconds of engine time, as the close button does"),
        ("--screenshot FILE", "run: save the last frame as a PNG to FILE on the way out"),
        ("--log FILE", "run: the log file, every line whole (default engine.log in the data folder's state)"),
        ("--size WxH", "run: the window's size in pixels, 160 to 8192 each (default 540x960)"),
        ("--model FILE", "run: open a .glb or .gltf file in the model viewer"),
        ("--port P", "serve: the port to listen on (0 picks a free one)"),
        ("--help, -h", "print this text and do nothing else"),
        ("--version", "print the program's name and version and do nothing else"),
    ];

    /// <summary>
    /// Each string carries its own gap between key and meaning, since Build only indents these
    /// lines and aligns no column.
    /// </summary>
    public static readonly string[] WindowControls =
    [
        "Esc  leave full screen, then close a panel or list, then go home",
        "Ctrl+Q  quit, as the window's close button does",
        "1 to 9 on the home screen  open that entry",
    ];

    /// <summary>What --version prints: the name and the version the build was stamped with (the repository's VERSION file).</summary>
    public static string VersionLine() =>
        "showroom " + typeof(HelpText).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()!.InformationalVersion;

    /// <summary>
    /// Lines are joined with "\n" on every platform, with none after the last, so the caller ends
    /// the final line.
    /// </summary>
    public static string Build()
    {
        var lines = new List<string> { CommandLine.Usage, "", "options:" };
        // The longest option, "--camera sim|webcam[:N]|FILE", has 28 characters, so width is 30
        // and meanings start after 32 with the indent. Max would throw on an empty table.
        var width = Options.Max(o => o.Option.Length) + 2;
        lines.AddRange(Options.Select(o => "  " + o.Option.PadRight(width) + o.Meaning));
        lines.Add("");
        lines.Add("controls in the window:");
        lines.AddRange(WindowControls.Select(c => "  " + c));
        lines.Add("  in a showroom:");
        lines.AddRange(ZTools.ShowroomKeys.ControlLines.Select(c => "    " + c));
        lines.Add("");
        lines.Add("All mouse, touch and key controls: docs/input.md in the program's source folder.");
        return string.Join("\n", lines);
    }
}
