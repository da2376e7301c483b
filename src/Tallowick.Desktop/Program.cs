/*
 * Parses the arguments, then answers help or version, runs headless or runs the windowed app, and
 * returns the exit code: 2 for a usage error, 1 for no display.
 */
using Tallowick.Desktop;

// The desktop executable: parses the command line, then runs the game in a window.
var startedAt = System.Diagnostics.Stopwatch.GetTimestamp();
StartupTimes.Begin(startedAt);
Options options;
try
{
    options = CommandLine.Parse(args);
}
catch (UsageException e)
{
    WindowsConsole.UseParentConsole();
    Console.Error.WriteLine($"tallowick: {e.Message} ({CommandLine.UsageLine[7..]})");
    return 2;
}

if (options.Help || options.Version) WindowsConsole.UseParentConsole();
if (options.Help) { Console.Out.WriteLine(CommandLine.HelpText); return 0; }
if (options.Version) { Console.Out.WriteLine($"tallowick {DesktopApp.VersionText}"); return 0; }
if (options.Headless) return HeadlessRun.Run(options);

try
{
    return new DesktopApp(options, startedAt).Run();
}
catch (UsageException e)
{
    // Arguments that parsed can still be refused while the app runs: same exit code, but without
    // the usage line.
    Console.Error.WriteLine($"tallowick: {e.Message}");
    return 2;
}
catch (NoDisplayException)
{
    WindowsConsole.Tell(NoDisplayException.Line);
    return 1;
}
