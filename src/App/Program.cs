/*
 * Does the native setup, then parses the arguments and answers help, version or one command, whose
 * result becomes the exit code.
 */
using Showroom.App;

NativeHeap.Configure();
DescriptorLimit.Raise();
Showroom.Backends.Geometry.NativeMeshDecoders.Install();
try
{
    var options = CommandLine.Parse(args);
    if (options.Help)
    {
        Console.WriteLine(HelpText.Build());
        return 0;
    }

    if (options.Version)
    {
        Console.WriteLine(HelpText.VersionLine());
        return 0;
    }

    // Awaited inside the try, so an ArgumentException from a command also prints the usage and
    // returns 2.
    return options.Command == "serve" ? await ServeCommand.RunAsync(options) : await RunCommand.RunAsync(options);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("showroom: " + e.Message);
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}
