using System.CommandLine;
using Bowhold.Tools.Balancing;
using Bowhold.Tools.Bench;
using Bowhold.Tools.Check;
using Bowhold.Tools.Fuzz;
using Bowhold.Tools.Packaging;
using Bowhold.Tools.Picture;
using Bowhold.Tools.Replay;
using Bowhold.Tools.Simulate;

namespace Bowhold.Tools.Cli;

/// <summary>Exit codes shared by the game and its tools.</summary>
public static class ExitCodes
{
    /// <summary>The command stopped on an error (start-up, a frame, a file that could not be written).</summary>
    public const int Failure = 1;

    /// <summary>A command line, a file or a machine set-up that could not be used.</summary>
    public const int UsageError = 2;
}

/// <summary>
/// The tools <c>bowhold</c> offers beside playing, one factory each (their own files). What a tool needs of the
/// window (the drawn bench, the SVG rasteriser of the icons) the executable gives through <see cref="WindowTools"/>.
/// </summary>
public static class ToolCommands
{
    public static List<Func<CommonOptions, Command>> All(WindowTools window) =>
    [
        CheckCommand.Create,
        SimulateCommand.Create,
        ReplayCommand.Create,
        common => BenchCommand.Create(common, window.DrawnBench),
        FuzzCommand.Create,
        BalanceCommand.Create,
        _ => CheckPictureCommand.Create(),
        _ => PackageToolCommand.Create(window.RasterizeSvg),
    ];
}

/// <summary>What the tools need of the window backend, which the executable holds: the drawn bench and the SVG rasteriser.</summary>
public sealed record WindowTools(DrawnBench DrawnBench, SvgToPng RasterizeSvg);
