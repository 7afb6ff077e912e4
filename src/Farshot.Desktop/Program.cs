/*
 * Picks one run mode from the parsed arguments and returns its status as the exit code.
 */
using Farshot.Desktop;
using Farshot.Desktop.Release;

var options = CommandLine.Parse(args, Console.Out, Console.Error);
// An exit status of 0 also matches; only null continues.
if (options.Exit is { } code) return code;
if (options.WriteIcons is { } iconFolder) return IconArt.WriteAll(iconFolder, Console.Out, Console.Error);
if (options.PlainWindow) return PlainWindow.Run(options);
using var host = new DesktopHost(options);
return host.Run();
