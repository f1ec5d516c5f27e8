/*
 * Joins the parent console before the command line runs; its result becomes the exit code.
 */
using Bowhold.Desktop;
using Bowhold.Desktop.Cli;
using Bowhold.Backend.Platform;
using Bowhold.Desktop.Platform;

WindowsConsole.AttachToParent();

return BowholdCli.Run(args, settings => DesktopApp.Run(settings, Console.Error), Console.Out, Console.Error);
