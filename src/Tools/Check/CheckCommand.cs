using System.CommandLine;
using Bowhold.Game.Content;
using Bowhold.Tools.Cli;

namespace Bowhold.Tools.Check;

/// <summary>
/// <c>bowhold check [--catalogue FILE]</c>: reads the enemy catalogue (the built-in one without a file) and
/// runs the content lint on it, as the game does at start, without opening a window. Exit 0 when the
/// catalogue can be played, 2 with every fault (file, record, field) when it cannot.
/// </summary>
public static class CheckCommand
{
    public static Command Create(CommonOptions common)
    {
        _ = common;
        var catalogue = new Option<string?>("--catalogue") { Description = "The enemy catalogue file to check (default: the built-in one)", HelpName = "FILE" };
        var cmd = new Command("check", "Check an enemy catalogue and everything it names (rigs, sprites, skills, sounds) without playing");
        cmd.Add(catalogue);
        cmd.SetAction(parse => Run(parse.GetValue(catalogue), parse.InvocationConfiguration.Output, parse.InvocationConfiguration.Error));
        return cmd;
    }

    public static int Run(string? path, TextWriter output, TextWriter error)
    {
        EnemyCatalogue c;
        try
        {
            c = ContentLint.Load(path);
        }
        catch (CatalogueException e)
        {
            foreach (var line in e.Message.Split('\n')) error.WriteLine($"bowhold: {line.TrimEnd('\r')}");
            return ExitCodes.UsageError;
        }
        output.WriteLine($"{c.FileName}: {c.Kinds.Count} enemy kinds, {c.SpawnPoints.Count} spawn points; every rig, sprite, skill and sound they name is there");
        return 0;
    }
}
