using System.Text.RegularExpressions;
using Showroom.App;
using Showroom.Tests.Support;

namespace Showroom.Tests.Program;

public sealed class HelpOptionTests : IDisposable
{
    private readonly ProgramHome _home = new();

    public void Dispose() => _home.Dispose();

    /// <summary>
    /// The third case shows that help wins even after other valid options.
    /// </summary>
    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("run", "--code", "2", "--help")]
    [InlineData("serve", "-h")]
    public void Help_prints_the_usage_and_ends_at_once_with_success(params string[] args)
    {
        // No display: the usage needs no window, and nothing may be started before it is printed.
        _home.Environment["DISPLAY"] = string.Empty;
        using var run = new ProgramRun(_home, args);
        Assert.Equal(0, run.WaitForExit());
        Assert.StartsWith("usage: showroom run", run.Lines[0]);
        Assert.Contains(run.Lines, l => l.Contains("showroom serve"));
        Assert.Empty(run.Errors);
        // An empty home folder shows that the program ended before it created any settings or
        // data.
        Assert.Empty(Directory.GetFileSystemEntries(_home.Root));
    }

    // Every option the parser accepts, with a value it takes.
    public static TheoryData<string[]> Accepted => new()
    {
        { ["run", "--code", "2"] }, { ["run", "--content-url", "http://127.0.0.1:1/"] }, { ["run", "--content-dir", "c"] },
        { ["run", "--data-dir", "d"] }, { ["run", "--camera", "sim"] }, { ["run", "--headless"] }, { ["run", "--seconds", "1"] },
        { ["run", "--screenshot", "s.png"] }, { ["run", "--log", "l.log"] }, { ["run", "--size", "540x960"] },
        { ["serve", "--port", "0"] }, { ["--help"] }, { ["-h"] }, { ["--version"] },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void The_help_gives_every_option_the_parser_accepts_a_line_of_meaning(string[] args)
    {
        CommandLine.Parse(args);
        var option = args.Last(a => a.StartsWith('-'));
        var help = HelpText.Build().Split('\n');
        var line = help.SingleOrDefault(l => Regex.IsMatch(l, $@"^  (--help, )?{Regex.Escape(option)}\b"));
        Assert.True(line != null, $"no line of meaning for {option}");
        Assert.Matches(@"\S  +\S.{20,}", line);
    }

    [Fact]
    public void The_help_names_no_option_the_parser_refuses_and_gives_the_controls_and_the_input_guide()
    {
        var help = HelpText.Build();
        foreach (var option in Regex.Matches(help, @"(?<=^  )--[a-z-]+", RegexOptions.Multiline).Select(m => m.Value).Where(o => o != "--help"))
        {
            var args = option is "--port" ? new[] { "serve", option, "0" } : option is "--headless" ? ["run", option] : ["run", option, option == "--model" ? "m.glb" : option == "--seconds" ? "1" : option == "--size" ? "540x960" : option == "--content-url" ? "http://h/" : "v"];
            var error = Record.Exception(() => CommandLine.Parse(args));
            Assert.False(error is ArgumentException { Message: var m } && m.StartsWith("unknown option", StringComparison.Ordinal), $"the help names {option}, which the parser refuses");
        }

        Assert.Contains("F1", help);
        Assert.Contains("Ctrl+Q", help);
        Assert.Contains("docs/input.md", help);
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("run", "--code", "2", "--version")]
    public void Version_prints_the_repository_version_file_and_ends_at_once(params string[] args)
    {
        _home.Environment["DISPLAY"] = string.Empty;
        using var run = new ProgramRun(_home, args);
        Assert.Equal(0, run.WaitForExit());
        Assert.Equal(["showroom " + File.ReadAllText(Path.Combine(SourceTree.Root, "VERSION")).Trim()], run.Lines);
        Assert.Empty(Directory.GetFileSystemEntries(_home.Root));
    }

    [Fact]
    public void An_unknown_option_still_fails_with_the_usage_on_standard_error()
    {
        using var run = new ProgramRun(_home, "--hepl");
        Assert.Equal(2, run.WaitForExit());
        Assert.StartsWith("showroom: unknown option '--hepl'", run.Errors);
        Assert.Contains("usage: showroom run", run.Errors);
    }
}
