using System.Reflection;
using Bowhold.Desktop.Cli;
using Bowhold.Engine.Scenes;
using Bowhold.Game.Battlefield;

namespace Bowhold.Desktop.Tests;

/// <summary>
/// What ships as the game (the engine, the game, the window backend and the executable) carries no tool or test scaffolding;
/// the tools live in Bowhold.Tools, which only the executable refers to, and are offered as its subcommands.
/// </summary>
public class ProductAssemblyTests
{
    private static readonly Assembly Engine = typeof(GameHost).Assembly;
    private static readonly Assembly Game = typeof(GameSetup).Assembly;
    private static readonly Assembly Backend = typeof(Bowhold.Backend.Rendering.Renderer).Assembly;
    private static readonly Assembly Executable = typeof(DesktopApp).Assembly;
    private static readonly Assembly Tools = typeof(Bowhold.Tools.Cli.ToolCommands).Assembly;

    /// <summary>Words in the names of the tools' and the tests' own types: the fuzzer and its invariants, the stress battles, the scene census, the renderer's demo.</summary>
    private static readonly string[] ScaffoldingWords = ["Fuzz", "Invariant", "Stress", "Census", "Demo"];

    private static List<string> Scaffolding(Assembly assembly) =>
        [.. assembly.GetTypes().Select(t => t.FullName ?? t.Name)
            .Where(name => ScaffoldingWords.Any(w => name.Contains(w, StringComparison.OrdinalIgnoreCase)))];

    public static TheoryData<string> Product => ["engine", "game", "backend", "executable"];

    private static Assembly Named(string which) => which switch
    {
        "engine" => Engine,
        "game" => Game,
        "backend" => Backend,
        "executable" => Executable,
        _ => throw new ArgumentOutOfRangeException(nameof(which)),
    };

    [Theory]
    [MemberData(nameof(Product))]
    public void A_product_assembly_holds_no_fuzzer_stress_battle_census_or_demo(string which)
    {
        var found = Scaffolding(Named(which));
        Assert.True(found.Count == 0, $"the {which} carries: {string.Join(", ", found)}");
    }

    [Fact]
    public void The_scaffolding_check_sees_the_tools_types()
    {
        // The words name real types: a check that finds nothing in the tools would pass on anything.
        var found = Scaffolding(Tools);
        foreach (var word in new[] { "Fuzz", "Invariant", "Stress", "Census" })
            Assert.Contains(found, name => name.Contains(word, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>Which of the game's own assemblies each one refers to: nothing points back up, and only the executable knows the tools.</summary>
    [Theory]
    [InlineData("engine", "")]
    [InlineData("game", "Bowhold.Engine")]
    [InlineData("backend", "Bowhold.Engine")]
    public void An_assembly_refers_only_to_the_layers_below_it(string which, string below)
    {
        var own = Named(which).GetReferencedAssemblies().Select(a => a.Name!)
            .Where(n => n.StartsWith("Bowhold.", StringComparison.Ordinal)).Order();
        Assert.Equal(below.Split(',', StringSplitOptions.RemoveEmptyEntries), own);
    }

    [Fact]
    public void The_executable_offers_every_tool_as_a_subcommand()
    {
        var root = BowholdCli.Build(_ => 0);
        var offered = root.Subcommands.Select(c => c.Name).ToHashSet();
        foreach (var tool in new[] { "check", "simulate", "replay", "bench", "fuzz", "balance", "check-picture" })
            Assert.Contains(tool, offered);
    }
}
