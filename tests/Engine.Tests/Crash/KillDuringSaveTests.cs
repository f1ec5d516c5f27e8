using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bowhold.Engine.Storage;
using Bowhold.Engine.Tests.Storage;
using Bowhold.SaveStress;
using Xunit.Abstractions;

namespace Bowhold.Engine.Tests.Crash;

/// <summary>
/// Kills a process that saves in a loop (SIGKILL, at seeded random moments, many of them inside a
/// commit) and checks after each kill that the next start reads the last or the one-before-last
/// complete save: never a damaged file, never a mix of two saves, never an older save.
/// After every other kill the check reads a copy of the folder, so the next run of the child meets
/// exactly what the kill left behind (a temporary file included) and must start cleanly from it.
/// </summary>
public sealed class KillDuringSaveTests(ITestOutputHelper output)
{
    public const string KillsVariable = "BOWHOLD_CRASH_KILLS";
    public const string SeedVariable = "BOWHOLD_CRASH_SEED";
    private const int DefaultKills = 200;
    private const int DefaultSeed = 90210;

    // Each wait is for one short child process; generous, as a loaded machine can take many seconds to start one.
    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(3);

    private enum Moment
    {
        BetweenCommits,         // after "committed n", before "begin n+1": the file must hold n
        BeforeTempFile,         // inside commit n, nothing written yet: the file holds n-1
        TempWrittenNotRenamed,  // inside commit n, the temporary file is there: the file holds n-1
        AfterRename,            // inside commit n, the rename done but not yet reported: the file holds n
    }

    [Fact]
    public void A_save_killed_at_random_moments_always_reopens_as_the_last_or_the_one_before_last_complete_save()
    {
        int kills = ReadSetting(KillsVariable, DefaultKills);
        int seed = ReadSetting(SeedVariable, DefaultSeed);
        var random = new Random(seed);
        using var data = new TempFolder();
        using var scratch = new TempFolder();
        using var copy = new TempFolder();
        var total = Stopwatch.StartNew();

        var moments = new Dictionary<Moment, int>();
        int backupMissing = 0, backupSameAsSave = 0, tempMetByChild = 0;
        var failures = new List<string>();
        int saved = 0;
        double maxDelayMs = 0;

        for (int kill = 0; kill <= kills && failures.Count < 10; kill++)
        {
            using var child = SaveStressChild.Start(data.Path);
            if (!child.WaitForFirstCommit(Patience))
            {
                var ended = child.WaitForEnd(Patience);
                failures.Add($"run {kill}: the child ended (exit {ended.ExitCode}) before its first commit: {ended.Stderr.Trim()}");
                break;
            }

            if (kill == 0)
            {
                // The first run measures how long one save takes here; the kills then wait 0 to 4 of them.
                var watch = Stopwatch.StartNew();
                int before = child.CommittedSoFar();
                Thread.Sleep(150);
                int commits = child.CommittedSoFar() - before;
                double periodMs = commits > 0 ? watch.Elapsed.TotalMilliseconds / commits : 20;
                maxDelayMs = 4 * Math.Clamp(periodMs, 0.2, 20);
                output.WriteLine($"calibration: {commits} commits in {watch.Elapsed.TotalMilliseconds:F0} ms, one per {periodMs:F2} ms; kill delays 0 to {maxDelayMs:F2} ms");
            }
            else
            {
                SpinFor(random.NextDouble() * maxDelayMs);
            }
            child.Kill();
            var run = child.WaitForEnd(Patience);

            try
            {
                bool leaveFolderAsKilled = kill % 2 == 1;
                string inspected = leaveFolderAsKilled ? CopyFolder(data.Path, copy.Path) : data.Path;
                var moment = CheckKill(run, saved, data.Path, inspected, scratch.Path, out var state);
                saved = state.Saved;
                if (kill == 0) continue; // the calibration run is checked but not counted
                moments[moment] = moments.GetValueOrDefault(moment) + 1;
                if (leaveFolderAsKilled && state.TempWasLeft) tempMetByChild++;
                if (state.Backup is null) backupMissing++;
                else if (state.Backup == state.Saved) backupSameAsSave++;
            }
            catch (Exception ex) when (ex is SaveCheckFailed or FormatException)
            {
                failures.Add($"kill {kill}: {ex.Message}\n  child printed: {Tail(run.Lines)}\n  child stderr: {run.Stderr.Trim()}");
                // Carry on from whatever the folder holds now, so one fault does not hide the next.
                saved = SaveSet.Check(new FileSettingsStore(data.Path, new Diagnostics.Log()), out int n) is null ? n : saved;
            }
        }

        int midCommit = moments.Where(m => m.Key != Moment.BetweenCommits).Sum(m => m.Value);
        output.WriteLine($"seed {seed}: {kills} random kills (+1 calibration) in {total.Elapsed.TotalSeconds:F1} s; the save counter reached {saved}");
        output.WriteLine($"  between commits: {moments.GetValueOrDefault(Moment.BetweenCommits)}; inside a commit: {midCommit} " +
            $"(before the temporary file {moments.GetValueOrDefault(Moment.BeforeTempFile)}, " +
            $"temporary file written but not renamed {moments.GetValueOrDefault(Moment.TempWrittenNotRenamed)}, " +
            $"renamed but not yet reported {moments.GetValueOrDefault(Moment.AfterRename)})");
        output.WriteLine($"  backup absent after {backupMissing} kill(s), the same save as the file after {backupSameAsSave}; " +
            $"a temporary file left for the next run to meet {tempMetByChild} time(s); failures: {failures.Count}");

        Assert.True(failures.Count == 0, $"seed {seed} ({SeedVariable}={seed} repeats it):\n{string.Join("\n", failures)}");
    }

    [Fact]
    public void Killed_during_the_first_saves_of_a_fresh_folder_the_next_start_is_clean_and_finds_the_last_or_the_pending_save()
    {
        var random = new Random(ReadSetting(SeedVariable, DefaultSeed));
        const int kills = 30;

        // The first commit of a process is slower (its code is compiled as it runs): measure it, then kill
        // fresh children between its start and twice its length (a kill may then land in a later commit).
        double firstCommitMs;
        using (var measure = new TempFolder())
        using (var child = SaveStressChild.Start(measure.Path, commits: 1))
        {
            Assert.True(child.WaitForLine("begin 1", Patience), "the child ended before it began its first commit");
            var watch = Stopwatch.StartNew();
            Assert.True(child.WaitForLine("committed 1", Patience), "the child ended before its first commit was done");
            firstCommitMs = watch.Elapsed.TotalMilliseconds;
        }

        int nothingSaved = 0, firstSaved = 0, laterSaved = 0, tempLeft = 0;
        for (int i = 0; i < kills; i++)
        {
            using var data = new TempFolder();
            Transcript killedAt;
            using (var child = SaveStressChild.Start(data.Path))
            {
                Assert.True(child.WaitForLine("begin 1", Patience), "the child ended before it began its first commit");
                SpinFor(random.NextDouble() * 2 * firstCommitMs);
                child.Kill();
                var killed = child.WaitForEnd(Patience);
                Assert.Equal(ChildRun.KilledBySigkill, killed.ExitCode);
                killedAt = killed.Parse();
            }
            if (File.Exists(data.File("save.json.tmp"))) tempLeft++;

            // The next start meets exactly what the kill left, and saves once more.
            using var next = SaveStressChild.Start(data.Path, commits: 1);
            var run = next.WaitForEnd(Patience);
            Assert.True(run.ExitCode == 0, $"the next start failed with exit code {run.ExitCode}: {run.Stderr}");
            string cleared = $"removed '{data.File("save.json.tmp")}' left by an interrupted save";
            Assert.All(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries), line => Assert.Equal(cleared, line));
            var t = run.Parse();
            // The last save reported, or the one under way when the kill came.
            int reported = killedAt.LastCommitted ?? 0;
            Assert.True(t.Loaded == reported || t.Loaded == killedAt.Pending,
                $"killed after 'committed {reported}' with {(killedAt.Pending is int p ? $"'begin {p}' pending" : "no commit pending")}, the next start found save {t.Loaded}");
            Assert.Equal(t.Loaded == 0 ? nameof(SettingsLoadOutcome.FirstRun) : nameof(SettingsLoadOutcome.Loaded), t.Outcome);
            if (t.Loaded == 0) nothingSaved++;
            else if (t.Loaded == 1) firstSaved++;
            else laterSaved++;
            Assert.Equal(t.Loaded + 1, t.LastCommitted);
            var files = Directory.EnumerateFileSystemEntries(data.Path).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToList();
            Assert.Equal(t.Loaded == 0 ? ["save.json"] : ["save.json", "save.json.bak"], files);
        }
        output.WriteLine($"first commit took {firstCommitMs:F1} ms; {kills} kills: no save {nothingSaved} (a temporary file left {tempLeft}), " +
            $"the whole first save {firstSaved}, a later save {laterSaved}");
    }

    /// <summary>Checks one killed run against the folder it left; returns where in the save loop the kill landed.</summary>
    /// <param name="folder">The data folder the child ran in.</param>
    /// <param name="inspected">The folder to open: the data folder itself or a copy of it.</param>
    private static Moment CheckKill(ChildRun run, int savedBefore, string folder, string inspected, string scratch, out FolderState state)
    {
        if (run.ExitCode != ChildRun.KilledBySigkill) throw new SaveCheckFailed($"the child ended with exit code {run.ExitCode}, not by the kill");
        // The only thing the child may say on stderr is that it cleared the temporary file of the run killed before it.
        string cleared = $"removed '{Path.Combine(Path.GetFullPath(folder), FileSettingsStore.DefaultFileName)}.tmp' left by an interrupted save";
        var said = run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Where(l => l != cleared).ToList();
        if (said.Count > 0) throw new SaveCheckFailed($"the child wrote to stderr: {string.Join(" | ", said)}");
        var t = run.Parse();
        string expectedOutcome = savedBefore == 0 ? nameof(SettingsLoadOutcome.FirstRun) : nameof(SettingsLoadOutcome.Loaded);
        if (t.Loaded != savedBefore || t.Outcome != expectedOutcome)
            throw new SaveCheckFailed($"the child opened the folder as 'loaded {t.Loaded} {t.Outcome}', expected 'loaded {savedBefore} {expectedOutcome}'");
        if (t.LastCommitted is null) throw new SaveCheckFailed("the child was killed before its first commit was reported");

        state = SaveFolderCheck.Open(inspected, scratch);
        int n = state.Saved;
        Moment moment;
        if (t.Pending is not int pending)
        {
            if (n != t.LastCommitted) throw new SaveCheckFailed($"killed after 'committed {t.LastCommitted}', but the folder holds save {n}");
            moment = Moment.BetweenCommits;
        }
        else if (n == pending - 1)
        {
            moment = state.TempWasLeft ? Moment.TempWrittenNotRenamed : Moment.BeforeTempFile;
        }
        else if (n == pending)
        {
            if (state.TempWasLeft) throw new SaveCheckFailed($"save {n} was renamed into place, yet a temporary file was left");
            moment = Moment.AfterRename;
        }
        else
        {
            throw new SaveCheckFailed($"killed inside commit {pending} (last reported {t.LastCommitted}), but the folder holds save {n}");
        }

        // The backup is the save before this one. A commit replaces it by unlinking the old backup and
        // linking the file under its name, then renames the temporary file over the file: killed between
        // those steps the backup is absent or the same save as the file, and at no other moment.
        if (state.Backup is int b && b != n - 1 && !(b == n && moment == Moment.TempWrittenNotRenamed))
            throw new SaveCheckFailed($"the folder holds save {n}, but its backup is save {b} (killed {moment})");
        if (state.Backup is null && n > 1 && moment != Moment.TempWrittenNotRenamed)
            throw new SaveCheckFailed($"the folder holds save {n} but no backup (killed {moment})");
        return moment;
    }

    /// <summary>Copies what a kill left in the data folder, so that it can be opened without touching the original.</summary>
    private static string CopyFolder(string from, string to)
    {
        foreach (var f in Directory.EnumerateFiles(to)) File.Delete(f);
        foreach (var dir in Directory.EnumerateDirectories(from)) throw new SaveCheckFailed($"the data folder holds a folder '{Path.GetFileName(dir)}'");
        foreach (var f in Directory.EnumerateFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        return to;
    }

    private static void SpinFor(double milliseconds)
    {
        long until = Stopwatch.GetTimestamp() + (long)(milliseconds * Stopwatch.Frequency / 1000);
        while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
    }

    private static string Tail(IReadOnlyList<string> lines) =>
        lines.Count <= 6 ? string.Join(" / ", lines) : $"{lines[0]} / … / {string.Join(" / ", lines.Skip(lines.Count - 4))}";

    private static int ReadSetting(string variable, int fallback)
    {
        string? text = Environment.GetEnvironmentVariable(variable);
        if (string.IsNullOrWhiteSpace(text)) return fallback;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int value) || value < 1)
            throw new ArgumentException($"{variable} must be a positive whole number, not '{text}'");
        return value;
    }
}

/// <summary>The crash test's oracle must itself notice the faults it is there to catch.</summary>
public sealed class SaveOracleTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly TempFolder _scratch = new();

    public void Dispose()
    {
        _folder.Dispose();
        _scratch.Dispose();
    }

    private static readonly Dictionary<string, Action<SettingsStore>> Changes = new()
    {
        ["nothing"] = _ => { },
        ["money from the save before"] = s => s.SetInt("moneyPrefs", 11 * 7),
        ["a tower fire rate from the save before"] = s => s.SetFloat("tower6FireRateLevelPrefs", 11 * 32 * 0.25f),
        ["a purchase flag from another save"] = s => s.SetInt("iceArrowPurchasedPrefs", 1),
        ["a float key written as an integer"] = s => s.SetInt("fireRatePrefs", 6),
        ["a key missing"] = s => s.DeleteKey("tower3ArmorPenLevelPrefs"),
        ["a key that is not the game's"] = s => s.SetInt("dayprefs", 12),
        ["the counter missing"] = s => s.DeleteKey("dayPrefs"),
    };

    public static TheoryData<string, string?> Cases => new()
    {
        { "nothing", null },
        { "money from the save before", "\"moneyPrefs\" holds 77 (the save of n = 11)" },
        { "a tower fire rate from the save before", "\"tower6FireRateLevelPrefs\"" },
        { "a purchase flag from another save", "\"iceArrowPurchasedPrefs\" holds 1, not 0" },
        { "a float key written as an integer", "\"fireRatePrefs\" is missing or not a float" },
        { "a key missing", "\"tower3ArmorPenLevelPrefs\" is missing" },
        { "a key that is not the game's", "\"dayprefs\" is not a key of the save" },
        { "the counter missing", "\"dayPrefs\" is missing" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void A_set_that_is_not_one_whole_save_is_named(string change, string? expectedFault)
    {
        var store = new MemorySettingsStore();
        SaveSet.Write(store, 12);
        Changes[change](store);

        string? fault = SaveSet.Check(store, out int n);

        if (expectedFault is null)
        {
            Assert.Null(fault);
            Assert.Equal(12, n);
        }
        else
        {
            Assert.NotNull(fault);
            Assert.Contains(expectedFault, fault, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("a file cut off mid-write", "logged: warning:")]
    [InlineData("a torn set", "not one complete save of n = 5")]
    [InlineData("a damaged file set aside earlier", "still holds save.json.damaged-1")]
    [InlineData("a backup that is damaged", "opening the backup logged")]
    public void A_folder_the_next_start_would_not_accept_as_it_is_is_reported(string fault, string expected)
    {
        var store = new FileSettingsStore(_folder.Path, new Diagnostics.Log());
        SaveSet.Write(store, 4);
        store.CommitNow();
        SaveSet.Write(store, 5);
        if (fault == "a torn set") store.SetInt("moneyPrefs", 4 * 7);
        store.CommitNow();
        string save = _folder.File("save.json");
        switch (fault)
        {
            case "a file cut off mid-write":
                byte[] bytes = File.ReadAllBytes(save);
                File.WriteAllBytes(save, bytes[..(bytes.Length / 2)]);
                break;
            case "a damaged file set aside earlier":
                File.WriteAllText(_folder.File("save.json.damaged-1"), "{");
                break;
            case "a backup that is damaged":
                File.WriteAllText(_folder.File("save.json.bak"), "{\"version\":1,\"ints\":{");
                break;
        }

        var ex = Assert.Throws<SaveCheckFailed>(() => SaveFolderCheck.Open(_folder.Path, _scratch.Path));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_whole_save_with_a_leftover_temporary_file_is_accepted_and_the_file_removed()
    {
        var store = new FileSettingsStore(_folder.Path, new Diagnostics.Log());
        SaveSet.Write(store, 8);
        store.CommitNow();
        SaveSet.Write(store, 9);
        store.CommitNow();
        // What a kill between writing the temporary file and renaming it leaves: a half-written save 10.
        byte[] next = Encoding.UTF8.GetBytes("{\"version\":1,\"ints\":{\"dayPrefs\":10,");
        File.WriteAllBytes(_folder.File("save.json.tmp"), next);

        var state = SaveFolderCheck.Open(_folder.Path, _scratch.Path);

        Assert.Equal(new FolderState(9, 8, TempWasLeft: true), state);
        Assert.False(File.Exists(_folder.File("save.json.tmp")));
    }
}
