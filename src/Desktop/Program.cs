using Bowhold.Desktop;
using Bowhold.Desktop.Cli;

return BowholdCli.Run(args, settings => DesktopApp.Run(settings, Console.Error), Console.Out, Console.Error);
