/*
 * Starts the program with help options and with a misspelt one, and checks the exit code and which
 * stream gets the usage. Help goes to standard output with code 0, while a bad option ends with
 * code 2 and writes to standard error.
 */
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

    [Fact]
    public void An_unknown_option_still_fails_with_the_usage_on_standard_error()
    {
        using var run = new ProgramRun(_home, "--hepl");
        Assert.Equal(2, run.WaitForExit());
        Assert.StartsWith("showroom: unknown option '--hepl'", run.Errors);
        Assert.Contains("usage: showroom run", run.Errors);
    }
}
