namespace Showroom.App.Shell;

/// <summary>
/// Reads load codes from standard input, one a line, on a background thread, so a script can
/// drive the program as the phone host would. Lines are passed on as they are (without the line break),
/// except a scripting command: "send OBJECT OPERATION [ARGUMENT]" posts the operation to the active
/// object of that name as a host message does, so a script can press a scene's controls.
/// </summary>
public static class StandardInputCodes
{
    public const string SendCommand = "send";

    public static void Start(Action<string> onCode, Action<string, string, string?> onSend, Action<string> log)
    {
        var thread = new Thread(() =>
        {
            try
            {
                string? line;
                while ((line = Console.In.ReadLine()) != null)
                {
                    Dispatch(line, onCode, onSend, log);
                }
            }
            catch (IOException e)
            {
                log("Standard input closed: " + e.Message);
            }
        })
        {
            IsBackground = true,
            Name = "stdin codes",
        };
        thread.Start();
    }

    /// <summary>Routes one line: a send command to <paramref name="onSend"/>, anything else as a code.</summary>
    public static void Dispatch(string line, Action<string> onCode, Action<string, string, string?> onSend, Action<string> log)
    {
        if (!line.StartsWith(SendCommand + " ", StringComparison.Ordinal))
        {
            onCode(line);
            return;
        }

        // Object names with spaces can't be named here; the scenes' controls have none.
        var parts = line[(SendCommand.Length + 1)..].Split(' ', 3, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length < 2)
        {
            log("Standard input: '" + line + "' needs send OBJECT OPERATION [ARGUMENT]");
            return;
        }

        onSend(parts[0], parts[1], parts.Length == 3 ? parts[2] : null);
    }
}
