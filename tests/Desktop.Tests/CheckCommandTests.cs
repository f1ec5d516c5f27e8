/*
 * Runs the `check` subcommand in process through `BowholdCli.Run` and asserts on its exit code and
 * captured text. Each test instance works in a temp folder of its own, made in the constructor and
 * deleted in `Dispose`. The catalogues under test are the embedded built-in one, a plain copy of
 * it, and an edited copy with wrong values.
 */
using Bowhold.Desktop.Cli;

namespace Bowhold.Desktop.Tests;

/// <summary><c>bowhold check</c>: the content lint alone, as CI runs it.</summary>
public sealed class CheckCommandTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), $"bowhold-check-{Guid.NewGuid():N}");

    public CheckCommandTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The play callback throws instead of returning a code, because `check` has to finish
        // without starting the game.
        int code = BowholdCli.Run(args, _ => throw new InvalidOperationException("check must not play"), output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>The text of the built-in enemy catalogue.</summary>
    internal static string BuiltIn()
    {
        using var stream = typeof(Bowhold.Game.Content.EnemyCatalogue).Assembly.GetManifestResourceStream("data/" + Bowhold.Game.Content.EnemyCatalogue.DefaultFileName)!;
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void The_built_in_catalogue_and_a_copy_of_it_pass_with_exit_0()
    {
        var (code, output, error) = Run("check");
        Assert.Equal((0, ""), (code, error));
        Assert.StartsWith("enemies.json: 11 enemy kinds, 8 spawn points", output);

        string file = Path.Combine(_folder, "copy.json");
        File.WriteAllText(file, BuiltIn());
        Assert.Equal(0, Run("check", "--catalogue", file).Code);
    }

    [Fact]
    public void A_broken_catalogue_prints_every_fault_and_exits_2()
    {
        string file = Path.Combine(_folder, "broken.json");
        // `Replace` changes nothing when its text is not found, so a catalogue laid out
        // differently (no space after the colon, say) would stay valid and exit with 0.
        File.WriteAllText(file, BuiltIn().Replace("\"rig\": \"orc\"", "\"rig\": \"orcc\"").Replace("\"skill\": \"fireball\"", "\"skill\": \"fireballs\""));
        var (code, output, error) = Run("check", "--catalogue", file);
        Assert.Equal(2, code);
        Assert.Equal("", output);
        var lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Only the part before the first ';' of each line is compared, which leaves the rest of
        // the message free to change; a line without ';' makes the slice throw.
        Assert.Equal([$"bowhold: {file}: enemy 'orc': field \"rig\" is \"orcc\"", $"bowhold: {file}: enemy 'shaman': field \"skill\" is \"fireballs\""],
            lines.Select(l => l[..l.IndexOf(';')]));
    }

    [Fact]
    public void A_missing_file_exits_2_naming_it()
    {
        var (code, _, error) = Run("check", "--catalogue", Path.Combine(_folder, "none.json"));
        Assert.Equal(2, code);
        Assert.Contains("none.json", error);
    }
}
