using Farshot.Desktop;

var options = CommandLine.Parse(args, Console.Out, Console.Error);
if (options.Exit is { } code) return code;
using var host = new DesktopHost(options);
return host.Run();
