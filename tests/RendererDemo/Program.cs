using Bowhold.Desktop;
using Bowhold.Desktop.Cli;
using Bowhold.RendererDemo;

// The game's window with the renderer's demo scenes: RendererDemo [--fail-at N] [bowhold's play options].
// With --fail-at, a component of each scene throws in frame N (the window's error path).
int? failAt = null;
var rest = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--fail-at" && i + 1 < args.Length && int.TryParse(args[i + 1], out int frame)) failAt = frame;
    else rest.Add(args[i]);
    if (args[i] == "--fail-at") i++;
}

return BowholdCli.Run([.. rest], settings => DesktopApp.Run(settings, Console.Error, (ctx, _) =>
{
    DemoSetup.Configure(ctx, failAt);
    return DemoSetup.FirstScene;
}), Console.Out, Console.Error);
