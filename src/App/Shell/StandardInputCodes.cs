namespace Showroom.App.Shell;

/// <summary>
/// Reads load codes from standard input, one a line, on a background thread, so a script can
/// drive the program as the phone host would. Lines are passed on as they are (without the line break).
/// </summary>
public static class StandardInputCodes
{
    public static void Start(Action<string> onCode, Action<string> log)
    {
        var thread = new Thread(() =>
        {
            try
            {
                string? line;
                while ((line = Console.In.ReadLine()) != null)
                {
                    onCode(line);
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
}
