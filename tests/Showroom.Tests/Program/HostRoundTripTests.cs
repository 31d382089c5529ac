/*
 * Checks what passes between the program and its host: a flag kept in the preferences file across
 * runs, and lines sent to standard input. The tests watch the log for the answers. Before sending
 * the next line they wait for the previous answer, which ties each reply to its input.
 */
using Showroom.Platform.Diagnostics;
using Showroom.Platform.Storage;

namespace Showroom.Tests.Program;

[Collection(ProgramCollection.Name)]
public sealed class HostRoundTripTests(SampleContentFixture content) : IDisposable
{
    private const string BridgeLine = "接到Android的加载消息++++++++++";
    private const string BackLine = "发送消息给Andorid";
    private readonly ProgramHome _home = new();

    public void Dispose() => _home.Dispose();

    private ProgramRun Start(params string[] extra) =>
        new(_home, ["run", "--headless", "--content-dir", content.Folder, .. extra]);

    [Fact]
    public void The_return_flag_outlives_the_process_and_is_honoured_once()
    {
        // As left by a return to home whose process ended before the start scene ran.
        new Preferences(_home.PreferencesFile, new EngineLog()).SetInt("tiao", 1);

        // The block disposes the first run before the preferences are read again, so the file is
        // no longer in use by that process.
        using (var first = Start("--seconds", "0.5"))
        {
            Assert.Equal(0, first.WaitForExit());
            Assert.Single(first.Lines, l => l == BackLine);
            Assert.Contains("Host: back called, home screen shown", first.Lines);
        }

        // A new Preferences object has to be made to see what the process left in the file. The
        // flag must be gone, or the second run would go back to the home screen again.
        Assert.False(new Preferences(_home.PreferencesFile, new EngineLog()).Has("tiao"));
        using var second = Start("--seconds", "0.5");
        Assert.Equal(0, second.WaitForExit());
        Assert.DoesNotContain(BackLine, second.Lines);
    }

    [Fact]
    public void Codes_from_standard_input_are_routed_and_an_unknown_one_is_one_log_line()
    {
        // Started without --seconds, so the program keeps reading its input for as long as the
        // test talks to it.
        using var run = Start();
        run.Send("9");
        Assert.True(run.WaitForLine(l => l == BridgeLine + "9"));
        // A known code after the unknown 9 shows that the bad one didn't stop the routing.
        run.Send("2");
        Assert.True(run.WaitForLine(l => l == BridgeLine + "2"));
        Assert.False(run.Lines.Any(l => l.Contains("Exception")), string.Join("\n", run.Lines));
    }

    [Fact]
    public void A_send_line_on_standard_input_calls_an_objects_operation_and_a_bad_one_is_one_log_line()
    {
        using var run = Start();

        // A line that only starts like the command is a code, passed on whole.
        run.Send("sendx");
        Assert.True(run.WaitForLine(l => l == BridgeLine + "sendx"));
        // The long form calls the operation by object and name, and ends in the same log line as
        // sending the bare code 4.
        run.Send("send AndroidBridge Mes 4");
        Assert.True(run.WaitForLine(l => l == BridgeLine + "4"));
        run.Send("send Nobody Mes 1");
        Assert.True(run.WaitForLine(l => l == "Host message 'Mes' for 'Nobody': no active object of that name"));
        // The operation is missing here, which is caught while the line is parsed, unlike the
        // unknown object above, which is noticed on delivery.
        run.Send("send AndroidBridge");
        Assert.True(run.WaitForLine(l => l == "Standard input: 'send AndroidBridge' needs send OBJECT OPERATION [ARGUMENT]"));
        Assert.False(run.Lines.Any(l => l.Contains("Exception")), string.Join("\n", run.Lines));
    }

    [Fact]
    public void Bad_arguments_are_refused_with_the_usage()
    {
        // The size is refused while the arguments are parsed, so no content folder is needed for
        // this run.
        using var run = new ProgramRun(_home, "run", "--size", "huge");
        Assert.Equal(2, run.WaitForExit());
        Assert.Contains("--size needs WIDTHxHEIGHT", run.Errors);
        Assert.Contains("usage:", run.Errors);
    }
}
