/*
 * Parses the command line, then prints usage, checks data or runs the app, and returns the exit
 * code.
 */
using Saltmere.Desktop;

var options = DesktopOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(DesktopOptions.Usage);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(DesktopOptions.Usage);
    return 0;
}

// Returns before a DesktopApp is constructed, so the check runs without one.
if (options.CheckData) return DataCheck.Run(options.CheckDataFolder, Console.Out);

using var app = new DesktopApp(options);
return app.Run();
