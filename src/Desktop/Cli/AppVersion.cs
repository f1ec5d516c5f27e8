/*
 * Takes the version text from an assembly's attributes and makes the command line's version option
 * print it after the program's name.
 */
using System.CommandLine;
using System.CommandLine.Invocation;
using System.Reflection;

namespace Bowhold.Desktop.Cli;

/// <summary>The game's version, set once in Directory.Build.props and carried by the built assembly.</summary>
public static class AppVersion
{
    /// <summary>The version without build metadata, e.g. "1.0.0".</summary>
    public static string Text { get; } = Read(typeof(AppVersion).Assembly);

    public static string Read(Assembly assembly)
    {
        string? informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (string.IsNullOrEmpty(informational)) return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
        // In "1.0.0+abc" the plus is at 5, so five characters are kept; without one the whole text
        // is returned.
        int plus = informational.IndexOf('+', StringComparison.Ordinal);
        return plus < 0 ? informational : informational[..plus];
    }

    /// <summary><c>bowhold --version</c> prints "bowhold 1.0.0".</summary>
    internal static void ReplaceVersionAction(RootCommand root)
    {
        // RootCommand brings its own VersionOption, so it is found by type and given a new action.
        foreach (var option in root.Options)
            if (option is VersionOption version) version.Action = new PrintVersion();
    }

    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine($"bowhold {Text}");
            return 0;
        }
    }
}
