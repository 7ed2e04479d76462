/*
 * Turns the command line into an exit code: 2 for a bad option, 0 after help, otherwise whatever
 * DesktopHost.Run returns.
 */
using Zintero.Desktop;

var options = DesktopOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine($"zintero: {error}");
    Console.Error.WriteLine("Run with --help to see the options.");
    return 2;
}
if (options.ShowHelp)
{
    Console.Out.WriteLine(DesktopOptions.HelpText);
    return 0;
}
return DesktopHost.Run(options);
