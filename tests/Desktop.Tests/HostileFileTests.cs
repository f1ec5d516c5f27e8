/*
 * Runs the `simulate` and `replay` commands in process against saves, catalogues and recordings
 * that are really pipes, devices, folders or huge files. `Cli` runs each command on a pool thread
 * and waits no longer than `Limit`, so a read that blocks becomes a failed test. `Make` puts the
 * odd item in place, and `SavedDay` reads the day back from a save to show which copy a run went
 * on from. Each test instance has its own `_dir`; the data folder inside it is left for the test
 * or the command to create.
 */
using System.Diagnostics;
using System.Text.Json;
using Bowhold.Desktop.Cli;

namespace Bowhold.Desktop.Tests;

/// <summary>
/// Files that are not what they seem, met by the real commands: each run must finish (the test gives
/// it a time limit instead of hanging), keep or set aside what it found and say so.
/// </summary>
public sealed class HostileFileTests : IDisposable
{
    /// <summary>
    /// This bounds one command, not a whole test: a test that runs two commands may take twice as
    /// long.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bowhold-hostile-" + Guid.NewGuid().ToString("N"));

    public HostileFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A folder that cannot be removed, for example because a timed-out run still writes there,
        // must not hide the test's own result.
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
    }

    private string DataDir => Path.Combine(_dir, "data");
    private string SavePath => Path.Combine(DataDir, "save.json");

    private static async Task<(int Code, string Output, string Error)> Cli(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // `BowholdCli.Run` is synchronous, so it needs a thread of its own for the wait to be able
        // to give up. `WaitAsync` ends only the waiting: a blocked command keeps its thread after
        // the timeout.
        var run = Task.Run(() => BowholdCli.Run(args, _ => 0, output, error));
        try
        {
            int code = await run.WaitAsync(Limit);
            return (code, output.ToString(), error.ToString());
        }
        catch (TimeoutException)
        {
            Assert.Fail($"'bowhold {string.Join(' ', args)}' did not finish within {Limit.TotalSeconds} s");
            // `Assert.Fail` has already thrown here; the rethrow is for the compiler, which wants
            // every path to return or throw.
            throw;
        }
    }

    private static void Mkfifo(string path)
    {
        // Opening a named pipe for reading blocks until someone opens it for writing, which nobody
        // does here. The `mkfifo` program must be on the PATH.
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    private static int SavedDay(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("ints").GetProperty("dayPrefs").GetInt32();
    }

    /// <summary>What stands in the data folder at start, under which name, and the word the warning uses for it.</summary>
    public static TheoryData<string, string, string> InTheDataFolder => new()
    {
        { "save.json", "named pipe", "a named pipe" },
        { "save.json", "link to /dev/zero", "a character device" },
        { "save.json", "sparse 4 GB file", "more than 256 KB" },
        { "save.json", "folder", "a folder" },
        { "save.json.bak", "folder", "a folder" },
        { "save.json.tmp", "folder", "a folder" },
        { "save.json.bak", "named pipe", "a named pipe" },
    };

    private static void Make(string path, string what)
    {
        switch (what)
        {
            case "named pipe": Mkfifo(path); break;
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "sparse 4 GB file":
                // `SetLength` gives the file its size without writing 4 GB of data. The `L`
                // matters: 4L << 30 is 4,294,967,296, while the same shift on an int overflows to
                // 0.
                using (var f = File.Create(path)) f.SetLength(4L << 30);
                break;
            case "folder": Directory.CreateDirectory(path); break;
            default: throw new ArgumentException(what);
        }
    }

    [Theory, MemberData(nameof(InTheDataFolder))]
    public async Task Simulate_finishes_and_saves_whatever_stands_in_the_data_folder(string name, string what, string word)
    {
        // A day-1 save with its backup (day 0), then the stranger in place of one of the three.
        Assert.Equal(0, (await Cli("simulate", "--days", "1", "--data-dir", DataDir)).Code);
        string path = Path.Combine(DataDir, name);
        // The name has to be free first: `mkfifo` and `CreateSymbolicLink` fail on a path that
        // exists, and `CreateDirectory` fails where a file stands.
        if (File.Exists(path)) File.Delete(path);
        Make(path, what);

        var (code, _, error) = await Cli("simulate", "--days", "1", "--data-dir", DataDir);

        Assert.True(code == 0, error);
        Assert.Contains(word, error);
        Assert.Contains(path, error);
        // `Path.Exists` is used because `File.Exists` is false for a folder, and some rows set a
        // folder aside.
        Assert.True(Path.Exists(path + ".damaged-1"), $"'{name}' was not set aside");
        // In place of the save, the run went on from the backup (day 0); beside it, from the save (day 1).
        Assert.Equal(name == "save.json" ? 1 : 2, SavedDay(SavePath));
        // The new save must be a plain file, not something written through the link to the device.
        Assert.Null(new FileInfo(SavePath).LinkTarget);
    }

    [Fact]
    public async Task A_data_folder_that_is_a_file_is_a_broken_input_exit_2()
    {
        File.WriteAllText(DataDir, "not a folder");
        var (code, _, error) = await Cli("simulate", "--days", "1", "--data-dir", DataDir);
        Assert.Equal(BowholdCli.UsageError, code);
        Assert.Contains($"'{DataDir}' is a file, not a folder", error);
    }

    [Fact]
    public async Task A_linked_save_keeps_its_link_across_runs()
    {
        Directory.CreateDirectory(DataDir);
        string synced = Path.Combine(_dir, "synced");
        Directory.CreateDirectory(synced);
        string real = Path.Combine(synced, "bowhold-save.json");
        // The target does not exist yet, so the first run has to create it through a dangling
        // link.
        File.CreateSymbolicLink(SavePath, real);

        Assert.Equal(0, (await Cli("simulate", "--days", "2", "--data-dir", DataDir)).Code);
        Assert.Equal(0, (await Cli("simulate", "--days", "1", "--data-dir", DataDir)).Code);

        Assert.Equal(real, new FileInfo(SavePath).LinkTarget);
        // Two days and then one more make day 3, and the backup is one save behind at day 2. It
        // lies beside the link's target, not beside the link.
        Assert.Equal(3, SavedDay(real));
        Assert.Equal(2, SavedDay(real + ".bak"));
    }

    /// <summary>Catalogues that are not files, each named by a recording's header, and what the refusal says.</summary>
    public static TheoryData<string, string> Catalogues => new()
    {
        { "named pipe", "a named pipe" },
        { "link to /dev/zero", "a character device" },
        { "sparse 4 GB file", "more than 1 MB" },
    };

    [Theory, MemberData(nameof(Catalogues))]
    public async Task A_recording_naming_a_catalogue_that_is_not_a_file_is_refused_with_exit_2(string what, string word)
    {
        string recording = Path.Combine(_dir, "run.jsonl");
        Assert.Equal(0, (await Cli("simulate", "--days", "1", "--record", recording)).Code);
        string catalogue = Path.Combine(_dir, "enemies.json");
        Make(catalogue, what);
        var lines = File.ReadAllLines(recording);
        // Guards the edit below: if the header did not hold this text, `Replace` would change
        // nothing and the replay would run without the odd catalogue. `Serialize` adds the quotes
        // and escapes the path.
        Assert.Contains("\"catalogue\":null", lines[0]);
        lines[0] = lines[0].Replace("\"catalogue\":null", $"\"catalogue\":{JsonSerializer.Serialize(catalogue)}", StringComparison.Ordinal);
        File.WriteAllLines(recording, lines);

        var (code, _, error) = await Cli("replay", recording);

        Assert.Equal(BowholdCli.UsageError, code);
        Assert.Contains(catalogue, error);
        Assert.Contains(word, error);
    }

    /// <summary>
    /// The sparse file fails on another limit than a catalogue does: it is read line by line, and a
    /// line may have at most 1048576 (1024 x 1024) characters.
    /// </summary>
    [Theory]
    [InlineData("named pipe", "a named pipe")]
    [InlineData("link to /dev/zero", "a character device")]
    [InlineData("sparse 4 GB file", "line 1: longer than 1048576 characters")] // one endless line of zero bytes
    public async Task A_recording_that_is_not_a_file_is_refused_with_exit_2(string what, string word)
    {
        string recording = Path.Combine(_dir, "run.jsonl");
        Make(recording, what);
        var (code, _, error) = await Cli("replay", recording);
        Assert.Equal(BowholdCli.UsageError, code);
        Assert.Contains(word, error);
    }
}
