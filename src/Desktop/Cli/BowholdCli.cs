using System.CommandLine;
using Bowhold.Backend.Rendering;
using Bowhold.Desktop.Rendering;
using Bowhold.Tools.Cli;

namespace Bowhold.Desktop.Cli;

/// <summary>
/// The <c>bowhold</c> command line: the root command plays in a window; each tool is a subcommand made
/// by one factory in <see cref="Subcommands"/> (its own file), sharing the <see cref="CommonOptions"/>.
/// </summary>
public static class BowholdCli
{
    /// <summary>Exit code of a command line that could not be understood.</summary>
    public const int UsageError = ExitCodes.UsageError;

    /// <summary>The subcommands: the tools of Bowhold.Tools, given the window's part of them.</summary>
    public static readonly IReadOnlyList<Func<CommonOptions, Command>> Subcommands = ToolCommands.All(new WindowTools(DrawnBenchWindow.Run, SvgPng.Render)).AsReadOnly();

    /// <summary>The command line; <paramref name="extra"/> adds subcommands beside the tools for this one build only.</summary>
    public static RootCommand Build(Func<PlaySettings, int> play, IEnumerable<Func<CommonOptions, Command>>? extra = null)
    {
        var root = new RootCommand("Bowhold: hold the castle against the waves. Without a command, plays in a window.");
        var common = new CommonOptions();
        common.AddTo(root);
        new PlayCommand().AddTo(root, common, play);
        foreach (var make in Subcommands.Concat(extra ?? [])) root.Add(make(common));
        AppVersion.ReplaceVersionAction(root);
        return root;
    }

    /// <summary>Parses and runs; a command line with errors prints them, naming the option, and returns <see cref="UsageError"/>.</summary>
    public static int Run(string[] args, Func<PlaySettings, int> play, TextWriter output, TextWriter error,
        IEnumerable<Func<CommonOptions, Command>>? extra = null)
    {
        var root = Build(play, extra);
        var parse = root.Parse(args);
        if (parse.Errors.Count > 0)
        {
            foreach (var e in parse.Errors) error.WriteLine($"bowhold: {e.Message}");
            error.WriteLine("Run 'bowhold --help' for the options.");
            return UsageError;
        }
        var config = new InvocationConfiguration { Output = output, Error = error, EnableDefaultExceptionHandler = false };
        return parse.Invoke(config);
    }
}
