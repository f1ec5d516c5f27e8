/*
 * Runs FileSettingsStore against real files to check round trips, commits, damaged input, stray
 * entries, links and failed writes. A test usually changes a store, commits it and opens a second
 * one on the same path as a restart, so the values it checks have been through the disk. xUnit
 * makes a new instance for each case, which gives it its own folder and log. Stores opened through
 * Open within a case share that log, so warnings add up until it is cleared. Opens and commits
 * that could block on a special file go through Within, which limits the wait.
 */
using System.Text;
using System.Text.Json;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Storage;

namespace Bowhold.Engine.Tests.Storage;

public sealed class FileSettingsStoreTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly Log _log = new();

    public void Dispose() => _folder.Dispose();

    private string SavePath => _folder.File("save.json");
    private string BackupPath => _folder.File("save.json.bak");

    /// <summary>
    /// Loading happens in the constructor, so the load outcome, the set-aside files and the
    /// warnings are settled when this returns. Each call therefore acts as a fresh start of the
    /// game.
    /// </summary>
    private FileSettingsStore Open(string name = "save.json") => new(_folder.Path, name, _log);

    /// <summary>
    /// With three dollar signs only triple braces insert a value, so the braces of the JSON stay as
    /// they are: money 77 gives "ints":{"moneyPrefs":77}. The file is written without the store, so
    /// a loading test does not depend on the store's own writer.
    /// </summary>
    private static void WriteSave(string path, int money) =>
        File.WriteAllText(path, $$$"""{"version":1,"ints":{"moneyPrefs":{{{money}}}},"floats":{"fireRatePrefs":0.5}}""");

    /// <summary>
    /// The query runs again at each use, so it includes lines logged since the last look and is
    /// empty after the log is cleared.
    /// </summary>
    private IEnumerable<string> Warnings => _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    // ---- round trip and commit policy ----

    public static TheoryData<float> AwkwardFloats => [0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, -float.MaxValue, 16777216f, 1.17549435e-38f, 123456.789f];

    [Theory, MemberData(nameof(AwkwardFloats))]
    public void Floats_survive_a_restart_bit_for_bit(float value)
    {
        var store = Open();
        store.SetFloat("f", value);
        store.CommitIfDirty();

        // NaN is none of the tested values, so a key that was lost cannot pass for one that was
        // read.
        float read = Open().GetFloat("f", float.NaN);
        // Comparing bits tells -0f from 0f, which count as equal when compared as numbers.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Fact]
    public void Integers_and_floats_keep_their_kind_across_a_restart()
    {
        var store = Open();
        store.SetInt("whole", 1);
        // A whole number stored as a float is the hard case: its kind has to come from the section
        // it is saved in, since 1 and 1.0 are the same number.
        store.SetFloat("real", 1f);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.CommitIfDirty();

        var again = Open();
        Assert.Equal(SettingsLoadOutcome.Loaded, again.LoadOutcome);
        Assert.Equal(1, again.GetInt("whole"));
        // Asking for a key as the other kind gives the caller's default and no converted value:
        // "whole" holds 1, yet reads as -1f here.
        Assert.Equal(-1f, again.GetFloat("whole", -1f));
        Assert.Equal(1f, again.GetFloat("real"));
        Assert.Equal(-1, again.GetInt("real", -1));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));

        // Parsing the raw file pins the layout itself. A change made to both reader and writer
        // would pass the checks above and still make existing saves unreadable.
        using var doc = JsonDocument.Parse(File.ReadAllBytes(SavePath));
        Assert.Equal(1, doc.RootElement.GetProperty("version").GetInt32());
        Assert.Equal(1, doc.RootElement.GetProperty("ints").GetProperty("whole").GetInt32());
        Assert.True(doc.RootElement.GetProperty("floats").TryGetProperty("real", out _));
    }

    [Fact]
    public void Only_a_frame_with_a_change_commits()
    {
        var store = Open();
        store.CommitIfDirty();
        Assert.Equal(0, store.CommitCount);
        Assert.False(File.Exists(SavePath));

        store.SetInt("day", 3);
        Assert.True(store.IsDirty);
        Assert.False(File.Exists(SavePath)); // nothing reaches the disk before the end of the frame
        store.CommitIfDirty();
        Assert.Equal(1, store.CommitCount);

        store.SetInt("day", 3); // the same value again is no change
        // The key does not exist yet, so storing even 0f is a change and brings the count from 1
        // to 2. Storing 0f again below leaves it at 2.
        store.SetFloat("f", 0f);
        store.CommitIfDirty();
        store.SetFloat("f", 0f);
        store.CommitIfDirty();
        Assert.Equal(2, store.CommitCount);

        store.DeleteAll();
        store.CommitIfDirty();
        store.DeleteAll(); // already empty
        store.CommitIfDirty();
        Assert.Equal(3, store.CommitCount);
        // An emptied store has to be written out as an empty save. Were the file just deleted, the
        // next start would find the backup and bring the old keys back.
        Assert.Empty(Open().Keys);
        Assert.False(File.Exists(store.TempPath));
    }

    [Fact]
    public void Each_commit_keeps_the_previous_file_as_the_backup()
    {
        var store = Open();
        store.SetInt("day", 1);
        store.CommitIfDirty();
        // The first commit replaces nothing, so there is nothing to back up. After the third
        // commit the save holds 3 and the backup 2.
        Assert.False(File.Exists(BackupPath));
        store.SetInt("day", 2);
        store.CommitIfDirty();
        store.SetInt("day", 3);
        store.CommitIfDirty();

        Assert.Equal(3, Open().GetInt("day"));
        // Copying the backup to another name lets a store open it as its main file, away from the
        // save it belongs to.
        File.Copy(BackupPath, _folder.File("other.json"));
        Assert.Equal(2, Open("other.json").GetInt("day"));
    }

    [Fact]
    public void Separate_file_names_in_one_folder_are_separate_stores()
    {
        var save = Open("save.json");
        var settings = Open("settings.json");
        // Both stores are open with unsaved changes to the same key, so a mix-up in memory would
        // show as well as one on disk.
        save.SetInt("k", 1);
        settings.SetInt("k", 2);
        save.CommitIfDirty();
        settings.CommitIfDirty();
        Assert.Equal(1, Open("save.json").GetInt("k"));
        Assert.Equal(2, Open("settings.json").GetInt("k"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("sub/save.json")]
    [InlineData("..")]
    public void A_file_name_with_folders_is_refused_by_name(string name)
    {
        // The constructor itself refuses the name, so no store exists that could write outside its
        // folder. The quotes in the message keep even an empty name visible.
        var ex = Assert.Throws<ArgumentException>(() => new FileSettingsStore(_folder.Path, name, _log));
        Assert.Contains($"'{name}'", ex.Message);
    }

    [Fact]
    public void A_missing_data_folder_is_created()
    {
        string nested = Path.Combine(_folder.Path, "a", "b");
        // This constructor takes no file name, so both stores here rely on the same default to
        // meet in one file. Two folder levels are missing, not just the last.
        var store = new FileSettingsStore(nested, _log);
        store.SetInt("x", 1);
        store.CommitIfDirty();
        Assert.Equal(1, new FileSettingsStore(nested, _log).GetInt("x"));
    }

    // ---- interrupted commits ----

    [Theory]
    [InlineData("""{"version":1,"ints":{"moneyPrefs":99""")] // cut short while writing
    [InlineData("""{"version":1,"ints":{"moneyPrefs":99},"floats":{}}""")] // written, not yet renamed
    [InlineData("")]
    public void A_commit_cut_short_before_its_rename_leaves_the_old_file(string tempContent)
    {
        var store = Open();
        store.SetInt("moneyPrefs", 10);
        store.CommitIfDirty();
        store.SetInt("moneyPrefs", 20);
        store.CommitIfDirty();
        // The save now holds 20 and the backup 10. The planted file is what a crash before the
        // rename would leave behind.
        File.WriteAllText(store.TempPath, tempContent);

        var again = Open();
        Assert.Equal(SettingsLoadOutcome.Loaded, again.LoadOutcome);
        // The rename is what makes a commit count, so even a complete temporary file holding 99 is
        // ignored. It is removed on opening without a warning, since nothing was lost.
        Assert.Equal(20, again.GetInt("moneyPrefs"));
        Assert.False(File.Exists(again.TempPath));
        Assert.Empty(Warnings);

        again.SetInt("moneyPrefs", 30);
        again.CommitIfDirty();
        Assert.Equal(30, Open().GetInt("moneyPrefs"));
        // The backup must be the 20 that was just replaced, neither the older 10 nor the 99 from
        // the abandoned file.
        Assert.Equal(20, ReadMoney(BackupPath));
    }

    /// <summary>
    /// Reads the file without opening a store, because opening one could set aside, restore or
    /// clean up the very files being checked.
    /// </summary>
    private int ReadMoney(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("ints").GetProperty("moneyPrefs").GetInt32();
    }

    // ---- damaged files ----

    public sealed record Damage(string Name, Action<string> Make, string Fault)
    {
        /// <summary>
        /// A record would otherwise print all its members, delegate included, as the name of the
        /// test case.
        /// </summary>
        public override string ToString() => Name;
    }

    private static Damage Bytes(string name, byte[] bytes, string fault) => new(name, p => File.WriteAllBytes(p, bytes), fault);
    /// <summary>
    /// GetBytes adds no byte-order mark, so the file holds exactly the given text and an empty text
    /// makes a file of length zero.
    /// </summary>
    private static Damage Text(string name, string text, string fault) => Bytes(name, Encoding.UTF8.GetBytes(text), fault);

    /// <summary>
    /// Make gets a path where nothing exists yet, and Fault is text the warning must contain. The
    /// pipe has no writer, so an ordinary open for reading would wait on it, and /dev/zero would
    /// supply bytes without end. SetLength makes a file of 1 GiB without writing its content, far
    /// above the 256 KB limit named in the fault.
    /// </summary>
    public static readonly Damage[] Damages =
    [
        Text("empty", "", "the file is empty"),
        Text("truncated", """{"version":1,"ints":{"moneyPrefs":5""", "not valid JSON"),
        Text("not JSON", "moneyPrefs=5", "not valid JSON"),
        Bytes("zero bytes", new byte[64], "only zero bytes"),
        Bytes("invalid UTF-8", [.. "{\"version\":1,\"ints\":{\""u8, 0xFF, 0xFE, .. "\":1}}"u8], "not valid"),
        Text("top level array", "[1,2,3]", "top level is an array"),
        Text("version missing", """{"ints":{"a":1}}""", "\"version\" is missing"),
        Text("newer version", """{"version":2,"ints":{}}""", "format version 2"),
        Text("ints not an object", """{"version":1,"ints":[1]}""", "\"ints\" is an array"),
        Text("NaN literal", """{"version":1,"floats":{"fireRatePrefs":NaN}}""", "not valid JSON"),
        new("folder in its place", p => { Directory.CreateDirectory(p); File.WriteAllText(Path.Combine(p, "keep"), "x"); }, "a folder is in its place"),
        new("link loop", p => File.CreateSymbolicLink(p, p), "link"),
        Text("top-level key twice", """{"version":1,"version":1,"ints":{}}""", "appears twice at the top level"),
        Text("floats not an object", """{"version":1,"floats":7}""", "\"floats\" is a number"),
        // Special files: none of them is opened in a way that can block, and none is read without a cap.
        new("named pipe", p => Mkfifo(p), "a named pipe"),
        new("link to a device that never ends", p => File.CreateSymbolicLink(p, "/dev/zero"), "a character device"),
        new("file far too large", p => { using var f = File.Create(p); f.SetLength(1L << 30); }, "more than 256 KB"),
    ];

    /// <summary>
    /// The mkfifo program does the work because .NET's File class cannot create a named pipe, so it
    /// has to be on the path. Waiting for it ensures the pipe exists on return, and a failure shows
    /// here and not as a puzzling result later.
    /// </summary>
    internal static void Mkfifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>Opens the store on a worker, so a read that blocks fails the test instead of hanging the run.</summary>
    private Task<FileSettingsStore> OpenWithin(TimeSpan limit) => Within(limit, () => Open());

    internal static async Task<T> Within<T>(TimeSpan limit, Func<T> work)
    {
        try
        {
            // The work runs on a pool thread because it blocks. WaitAsync stops only the waiting:
            // work that hangs keeps its thread after the test has failed.
            return await Task.Run(work).WaitAsync(limit);
        }
        catch (TimeoutException)
        {
            Assert.Fail($"blocked: not finished within {limit.TotalSeconds} s");
            // Assert.Fail has already thrown by now, but the compiler still needs this path to end
            // in a throw or a return.
            throw;
        }
    }

    /// <summary>
    /// Pairs each damage with and without a backup, so the 17 entries make 34 cases. A new entry in
    /// Damages gets both without further work.
    /// </summary>
    public static TheoryData<Damage, bool> DamagedCases()
    {
        var data = new TheoryData<Damage, bool>();
        foreach (var d in Damages)
        {
            data.Add(d, false);
            data.Add(d, true);
        }
        return data;
    }

    [Theory, MemberData(nameof(DamagedCases))]
    public async Task A_damaged_file_is_set_aside_logged_and_replaced_by_the_backup_or_a_first_run(Damage damage, bool withBackup)
    {
        if (withBackup) WriteSave(BackupPath, money: 77);
        damage.Make(SavePath);
        string damagedPath = SavePath + ".damaged-1";

        var store = await OpenWithin(TimeSpan.FromSeconds(20));

        // Set aside, untouched, under a new name.
        Assert.Equal([damagedPath], store.SetAsidePaths);
        // The entry may be a file, a folder or a link. LinkTarget reads the link itself without
        // following it, which also covers a link that leads nowhere.
        Assert.True(File.Exists(damagedPath) || Directory.Exists(damagedPath) || new FileInfo(damagedPath).LinkTarget is not null);
        Assert.False(File.Exists(SavePath) || Directory.Exists(SavePath));

        // Logged with the file and the fault.
        var warning = Assert.Single(Warnings);
        // One warning has to carry the path, the fault and the new name. Restoring from the backup
        // adds no second one.
        Assert.Contains(SavePath, warning);
        Assert.Contains(damage.Fault, warning);
        Assert.Contains(damagedPath, warning);

        if (withBackup)
        {
            Assert.Equal(SettingsLoadOutcome.RestoredFromBackup, store.LoadOutcome);
            Assert.Equal(77, store.GetInt("moneyPrefs"));
            Assert.Equal(0.5f, store.GetFloat("fireRatePrefs"));
            Assert.True(store.IsDirty); // the file is written back from the backup at the first commit
        }
        else
        {
            Assert.Equal(SettingsLoadOutcome.StartedEmpty, store.LoadOutcome);
            Assert.Empty(store.Keys);
        }

        // Play goes on and saves; the damaged file stays where it was put.
        store.SetInt("dayPrefs", 4);
        store.CommitIfDirty();
        Assert.Null(store.LastCommitError);
        var again = Open();
        Assert.Equal(SettingsLoadOutcome.Loaded, again.LoadOutcome);
        Assert.Equal(4, again.GetInt("dayPrefs"));
        // With a backup, the new key joins the restored values, so 77 is saved along with the 4.
        // Without one, the key is absent and reads as 0.
        Assert.Equal(withBackup ? 77 : 0, again.GetInt("moneyPrefs"));
        Assert.True(File.Exists(damagedPath) || Directory.Exists(damagedPath) || new FileInfo(damagedPath).LinkTarget is not null);
    }

    [Fact]
    public void Set_aside_names_never_reuse_an_earlier_one()
    {
        // The first number is already taken and "second" is not valid JSON, so the damaged save
        // has to move on to number 2. Reusing number 1 would destroy the earlier evidence.
        File.WriteAllText(SavePath + ".damaged-1", "first");
        File.WriteAllText(SavePath, "second");
        var store = Open();
        Assert.Equal([SavePath + ".damaged-2"], store.SetAsidePaths);
        Assert.Equal("first", File.ReadAllText(SavePath + ".damaged-1"));
        Assert.Equal("second", File.ReadAllText(SavePath + ".damaged-2"));
    }

    [Fact]
    public void A_damaged_backup_is_set_aside_too_and_the_store_starts_empty()
    {
        File.WriteAllText(SavePath, "{");
        File.WriteAllText(BackupPath, "");
        var store = Open();
        Assert.Equal(SettingsLoadOutcome.StartedEmpty, store.LoadOutcome);
        Assert.Empty(store.Keys);
        // The save is dealt with before its backup, and each numbers its copies by its own name,
        // so both end in 1. Here there are two warnings, one for each damaged file.
        Assert.Equal([SavePath + ".damaged-1", BackupPath + ".damaged-1"], store.SetAsidePaths);
        Assert.Equal("", File.ReadAllText(BackupPath + ".damaged-1"));
        Assert.Equal(2, Warnings.Count());
        Assert.Contains(Warnings, w => w.Contains(BackupPath) && w.Contains("the file is empty"));
    }

    [Fact]
    public void A_missing_file_with_a_sound_backup_starts_from_the_backup()
    {
        WriteSave(BackupPath, money: 12);
        var store = Open();
        Assert.Equal(SettingsLoadOutcome.RestoredFromBackup, store.LoadOutcome);
        Assert.Equal(12, store.GetInt("moneyPrefs"));
        Assert.Contains(Warnings, w => w.Contains(SavePath) && w.Contains("missing"));
        // No value is set first: restoring from the backup already leaves the store dirty, so this
        // commit puts the missing save back.
        store.CommitIfDirty();
        Assert.Equal(12, ReadMoney(SavePath));
    }

    [Fact]
    public void No_file_and_no_backup_is_a_quiet_first_run()
    {
        var store = Open();
        Assert.Equal(SettingsLoadOutcome.FirstRun, store.LoadOutcome);
        Assert.Empty(store.Keys);
        // The log must hold nothing at all, not merely no warnings, because a first start is no
        // fault.
        Assert.Empty(_log.Lines);
        Assert.False(store.IsDirty);
    }

    [NeedsPermissionsFact]
    public void An_unreadable_file_is_set_aside_as_damaged()
    {
        WriteSave(SavePath, money: 5);
        // Without any rights the file cannot be read, but renaming it needs rights on the folder
        // only, so it can still be set aside.
        Permissions.Set(SavePath, UnixFileMode.None);
        var store = Open();
        Assert.Equal(SettingsLoadOutcome.StartedEmpty, store.LoadOutcome);
        var warning = Assert.Single(Warnings);
        Assert.Contains(SavePath, warning);
        Assert.Contains("cannot be read", warning);
        Assert.True(File.Exists(SavePath + ".damaged-1"));
    }

    [NeedsPermissionsFact]
    public void A_damaged_file_that_cannot_be_moved_is_never_overwritten()
    {
        File.WriteAllText(SavePath, "garbage");
        // Renaming needs write access to the folder, so the damaged file has to stay where the
        // next commit would write.
        Permissions.Set(_folder.Path, Permissions.ReadOnlyFolder);
        var store = Open();
        Assert.Contains(Warnings, w => w.Contains(SavePath) && w.Contains("cannot be set aside"));

        store.SetInt("day", 1);
        store.CommitIfDirty();
        // The commit has to fail here, since going ahead would replace the only copy of the
        // damaged file.
        Assert.NotNull(store.LastCommitError);
        Permissions.Set(_folder.Path, Permissions.WritableFolder);
        Assert.Equal("garbage", File.ReadAllText(SavePath));

        // Once the folder is writable, one call both moves the damaged file to its new name and
        // writes the save.
        Assert.True(store.CommitNow());
        Assert.Equal("garbage", File.ReadAllText(SavePath + ".damaged-1"));
        Assert.Equal(1, Open().GetInt("day"));
    }

    // ---- damaged values in a file of the right shape ----

    public static TheoryData<string, string, string> DamagedValueFiles => new()
    {
        // file body (besides "moneyPrefs":77 and "fireRatePrefs":0.5, which must survive), the key lost, the fault logged
        { "\"ints\":{\"moneyPrefs\":77,\"dayPrefs\":3.5},\"floats\":{\"fireRatePrefs\":0.5}", "dayPrefs", "holds 3.5, not a 32-bit integer" },
        { "\"ints\":{\"moneyPrefs\":77,\"dayPrefs\":\"5\"},\"floats\":{\"fireRatePrefs\":0.5}", "dayPrefs", "holds the text \"5\"" },
        { "\"ints\":{\"moneyPrefs\":77,\"dayPrefs\":4294967296},\"floats\":{\"fireRatePrefs\":0.5}", "dayPrefs", "holds 4294967296" },
        { "\"ints\":{\"moneyPrefs\":77,\"dayPrefs\":null},\"floats\":{\"fireRatePrefs\":0.5}", "dayPrefs", "holds null" },
        { "\"ints\":{\"moneyPrefs\":77},\"floats\":{\"fireRatePrefs\":0.5,\"armorPenPrefs\":1e39}", "armorPenPrefs", "holds 1e39, not a finite 32-bit float" },
        { "\"ints\":{\"moneyPrefs\":77},\"floats\":{\"fireRatePrefs\":0.5,\"armorPenPrefs\":true}", "armorPenPrefs", "holds a boolean" },
        { "\"ints\":{\"moneyPrefs\":77,\"dayPrefs\":1,\"dayPrefs\":2},\"floats\":{\"fireRatePrefs\":0.5}", "dayPrefs", "appears twice in \"ints\"" },
        { "\"ints\":{\"moneyPrefs\":77,\"dayPrefs\":1},\"floats\":{\"fireRatePrefs\":0.5,\"dayPrefs\":1}", "dayPrefs", "both an integer and a float" },
    };

    /// <summary>
    /// Numbers out of range are lost, not clamped: 4294967296 is above the int maximum of
    /// 2147483647, and 1e39 is above the float maximum of about 3.4e38. A key given twice, or in
    /// both sections, is dropped altogether, as there is no telling which value was meant.
    /// </summary>
    [Theory, MemberData(nameof(DamagedValueFiles))]
    public void A_damaged_value_costs_only_its_key_and_the_file_is_kept_as_evidence(string body, string lost, string fault)
    {
        string text = "{\"version\":1," + body + "}";
        File.WriteAllText(SavePath, text);

        var store = Open();

        // One bad value does not make the file damaged as a whole: it still counts as loaded, and
        // no backup is used. A backup would be older and could cost good values too.
        Assert.Equal(SettingsLoadOutcome.Loaded, store.LoadOutcome);
        Assert.Equal(77, store.GetInt("moneyPrefs"));
        Assert.Equal(0.5f, store.GetFloat("fireRatePrefs"));
        Assert.False(store.HasKey(lost));
        var damaged = Assert.Single(store.DamagedValues);
        Assert.Equal(lost, damaged.Key);
        Assert.Contains(fault, damaged.Fault);
        Assert.Contains(Warnings, w => w.Contains(SavePath) && w.Contains(lost) && w.Contains(fault));

        // The file as it was read is kept aside; the save itself stays until a commit replaces it.
        string evidence = SavePath + ".damaged-1";
        Assert.Equal(evidence, store.EvidencePath);
        // The evidence is a copy, unlike a file damaged as a whole, which is moved. Both places
        // hold the same text until the commit below.
        Assert.Equal(text, File.ReadAllText(evidence));
        Assert.Equal(text, File.ReadAllText(SavePath));
        Assert.Contains(Warnings, w => w.Contains(evidence));
        var report = store.TakeLoadReport();
        Assert.NotNull(report);
        Assert.Equal(evidence, report.EvidencePath);
        Assert.Null(store.TakeLoadReport()); // told once

        // The first commit writes a clean file; the next start finds nothing wrong and keeps no second copy.
        Assert.True(store.IsDirty);
        store.CommitIfDirty();
        // Clearing the log leaves only the second start for the check on warnings below.
        _log.Clear();
        var again = Open();
        Assert.Empty(again.DamagedValues);
        Assert.Equal(77, again.GetInt("moneyPrefs"));
        Assert.Empty(Warnings);
        Assert.False(File.Exists(SavePath + ".damaged-2"));
    }

    /// <summary>
    /// What counts is the value and not how it is written: 3.0 reads as 3, 3e2 as 300 and -0.0 as
    /// 0, because each is a whole number within the int range. A value such as 3.5 is not and is
    /// treated as damaged.
    /// </summary>
    public static TheoryData<string, byte[], string, int> PlainlyMeantFiles => new()
    {
        { "byte-order mark", [0xEF, 0xBB, 0xBF, .. "{\"version\":1,\"ints\":{\"dayPrefs\":3}}"u8], "dayPrefs", 3 },
        { "whole float for an integer", "{\"version\":1,\"ints\":{\"dayPrefs\":3.0}}"u8.ToArray(), "dayPrefs", 3 },
        { "exponent for an integer", "{\"version\":1,\"ints\":{\"dayPrefs\":3e2}}"u8.ToArray(), "dayPrefs", 300 },
        { "negative zero", "{\"version\":1,\"ints\":{\"dayPrefs\":-0.0}}"u8.ToArray(), "dayPrefs", 0 },
        { "the lowest integer as a float", "{\"version\":1,\"ints\":{\"dayPrefs\":-2147483648.0}}"u8.ToArray(), "dayPrefs", int.MinValue },
    };

    [Theory, MemberData(nameof(PlainlyMeantFiles))]
    public void What_a_file_plainly_means_is_read_without_a_word(string name, byte[] bytes, string key, int value)
    {
        File.WriteAllBytes(SavePath, bytes);
        var store = Open();
        Assert.True(SettingsLoadOutcome.Loaded == store.LoadOutcome, name);
        // The default is -1 so that the case expecting 0 cannot pass when its key is missing.
        Assert.Equal(value, store.GetInt(key, -1));
        Assert.Empty(store.DamagedValues);
        Assert.Empty(Warnings);
        Assert.False(File.Exists(SavePath + ".damaged-1"));
    }

    // ---- what stands beside the file ----

    public static TheoryData<string, string> StrayEntries => new()
    {
        { "save.json.tmp", "folder" },
        { "save.json.bak", "folder" },
        { "save.json.tmp", "named pipe" },
        { "save.json.bak", "named pipe" },
    };

    /// <summary>
    /// The name has to be free by the time the entry is made, since neither a folder nor a pipe can
    /// be created over a file. The file put inside the folder shows later whether the folder was
    /// moved with its content or emptied.
    /// </summary>
    private void MakeStray(string name, string kind)
    {
        string path = _folder.File(name);
        if (File.Exists(path)) File.Delete(path); // the backup the last commit left
        if (kind == "folder")
        {
            Directory.CreateDirectory(path);
            File.WriteAllText(Path.Combine(path, "keep"), "the player's own");
        }
        else Mkfifo(path);
    }

    [Theory, MemberData(nameof(StrayEntries))]
    public async Task Something_other_than_a_file_where_the_temporary_file_or_backup_goes_is_set_aside(string name, string kind)
    {
        WriteSave(SavePath, money: 5);
        MakeStray(name, kind);

        // Found when the store opens...
        var store = await OpenWithin(TimeSpan.FromSeconds(20));
        Assert.Equal(5, store.GetInt("moneyPrefs"));
        Assert.Contains(_folder.File(name + ".damaged-1"), store.SetAsidePaths);
        Assert.Contains(Warnings, w => w.Contains(kind) && w.Contains(_folder.File(name)));
        store.SetInt("moneyPrefs", 6);
        store.CommitIfDirty();
        Assert.Null(store.LastCommitError);

        // ... and when it turns up during the run.
        MakeStray(name, kind);
        // The store is already open, so only a check made during the commit can find this second
        // entry. The time limit matters here too, because opening a pipe to write can block.
        store.SetInt("moneyPrefs", 7);
        await Within(TimeSpan.FromSeconds(20), () => store.CommitNow());
        Assert.Null(store.LastCommitError);
        Assert.Equal(7, Open().GetInt("moneyPrefs"));
        // Number 1 was used up when the store opened, so the later entry gets number 2 and both
        // are kept.
        Assert.True(Directory.Exists(_folder.File(name + ".damaged-2")) || File.Exists(_folder.File(name + ".damaged-2")));
        if (kind == "folder") Assert.Equal("the player's own", File.ReadAllText(Path.Combine(_folder.File(name + ".damaged-1"), "keep")));
    }

    // ---- a save linked elsewhere ----

    [Fact]
    public void A_linked_save_is_committed_through_the_link()
    {
        using var synced = new TempFolder();
        string real = synced.File("my-save.json");
        WriteSave(real, money: 5);
        // Two folders are in play: _folder holds only the link, and the real save lives in the
        // other one.
        File.CreateSymbolicLink(SavePath, real);

        var store = Open();
        Assert.Equal(5, store.GetInt("moneyPrefs"));
        Assert.Equal(real, store.TargetPath);
        // Commits 6, 7 and 8 in turn, so the save ends at 8 and its backup at 7. Renaming onto the
        // link would replace it at the first commit, and the real file would then stop changing.
        for (int money = 6; money <= 8; money++)
        {
            store.SetInt("moneyPrefs", money);
            store.CommitIfDirty();
            Assert.Null(store.LastCommitError);
        }

        // The link stays a link; the real file, its backup and no leftovers are where it points.
        Assert.Equal(real, new FileInfo(SavePath).LinkTarget);
        Assert.Equal(8, ReadMoney(real));
        Assert.Equal(7, ReadMoney(real + ".bak"));
        Assert.False(File.Exists(real + ".tmp"));
        // The link is all that is left in this folder, so the backup and temporary file were not
        // put beside it.
        Assert.Equal(["save.json"], Directory.GetFileSystemEntries(_folder.Path).Select(Path.GetFileName));
        Assert.Equal(8, Open().GetInt("moneyPrefs"));

        // A damaged linked file falls back to its own backup, beside it.
        File.WriteAllText(real, "{");
        var restored = Open();
        Assert.Equal(SettingsLoadOutcome.RestoredFromBackup, restored.LoadOutcome);
        Assert.Equal(7, restored.GetInt("moneyPrefs"));
    }

    [Fact]
    public void A_link_to_a_save_not_written_yet_is_a_first_run_and_the_first_commit_writes_through_it()
    {
        using var synced = new TempFolder();
        string real = synced.File("later.json");
        File.CreateSymbolicLink(SavePath, real);

        var store = Open();
        // A link whose target does not exist yet counts as no save at all, unlike a link that
        // points to itself, which is treated as damage.
        Assert.Equal(SettingsLoadOutcome.FirstRun, store.LoadOutcome);
        Assert.Empty(Warnings);
        store.SetInt("moneyPrefs", 3);
        store.CommitIfDirty();
        Assert.Null(store.LastCommitError);
        Assert.Equal(real, new FileInfo(SavePath).LinkTarget);
        Assert.Equal(3, ReadMoney(real));
    }

    // ---- failed commits ----

    public sealed record Fault(string Name, Action<TempFolder> Break, Action<TempFolder> Mend)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// A plain file where the folder was makes every write below it fail. Mend only deletes that
    /// file, so the store has to create the folder again on its own when it next commits.
    /// </summary>
    public static TheoryData<Fault> Faults =>
    [
        new Fault("the data folder replaced by a file",
            f => { Directory.Delete(f.Path, recursive: true); File.WriteAllText(f.Path, "not a folder"); },
            f => File.Delete(f.Path)),
    ];

    [Theory, MemberData(nameof(Faults))]
    public void A_failed_commit_is_logged_retried_with_back_off_and_recovers(Fault fault)
    {
        var store = Open();
        store.MaxRetryIntervalFrames = 32;
        fault.Break(_folder);
        store.SetInt("moneyPrefs", 50);

        for (int frame = 0; frame < 200; frame++) store.CommitIfDirty(); // never throws into the game

        Assert.NotNull(store.LastCommitError);
        Assert.True(store.IsDirty);
        // With waits of at most 32 frames, 200 frames leave room for about six tries even at the
        // longest wait. The upper limit of 20 shows that the waits do grow.
        Assert.InRange(store.FailedCommitCount, 5, 20); // retried, but far fewer times than frames
        int warnings = Warnings.Count();
        // The limit for warnings is lower than for failed tries, so a lasting fault does not fill
        // the log with a line for each try.
        Assert.InRange(warnings, 1, 6);
        Assert.All(Warnings, w => Assert.Contains(SavePath, w));

        fault.Mend(_folder);
        // Up to 33 calls are made, enough to outlast the longest wait of 32 frames, so a retry
        // must fall within the loop.
        for (int frame = 0; frame <= store.MaxRetryIntervalFrames && store.IsDirty; frame++) store.CommitIfDirty();

        Assert.False(store.IsDirty);
        Assert.Null(store.LastCommitError);
        // Failed tries are counted apart, so the one successful write is the only commit.
        Assert.Equal(1, store.CommitCount);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Info && l.Text.Contains("written again"));
        Assert.Equal(50, Open().GetInt("moneyPrefs"));
    }

    [Fact]
    public void Committing_now_ignores_the_back_off()
    {
        var store = Open();
        Directory.Delete(_folder.Path, recursive: true);
        File.WriteAllText(_folder.Path, "not a folder");
        store.SetInt("k", 1);
        store.CommitIfDirty();
        // The failed commit above has started a wait. This call tries at once, fails again and
        // reports it by returning false without throwing.
        Assert.False(store.CommitNow());
        File.Delete(_folder.Path);
        // This would still fall within the wait, so success shows that the file was written
        // without sitting it out.
        Assert.True(store.CommitNow());
        Assert.Equal(1, Open().GetInt("k"));
        Assert.True(store.CommitNow()); // nothing left to save
        Assert.Equal(1, store.CommitCount);
    }

    [NeedsPermissionsFact]
    public void A_read_only_folder_fails_commits_without_throwing_until_it_is_writable()
    {
        var store = Open();
        store.SetInt("k", 1);
        store.CommitIfDirty();
        Permissions.Set(_folder.Path, Permissions.ReadOnlyFolder);
        store.SetInt("k", 2);
        for (int frame = 0; frame < 100; frame++) store.CommitIfDirty();
        Assert.NotNull(store.LastCommitError);
        Assert.InRange(store.FailedCommitCount, 1, 10);
        // Opening works in the read-only folder, and the last good value is still there: failed
        // commits leave the existing save whole.
        Assert.Equal(1, Open().GetInt("k"));

        Permissions.Set(_folder.Path, Permissions.WritableFolder);
        // The value 2 has stayed in memory through all the failed tries, so it can be written now
        // without being set again.
        Assert.True(store.CommitNow());
        Assert.Equal(2, Open().GetInt("k"));
    }
}
