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

    private FileSettingsStore Open(string name = "save.json") => new(_folder.Path, name, _log);

    private static void WriteSave(string path, int money) =>
        File.WriteAllText(path, $$$"""{"version":1,"ints":{"moneyPrefs":{{{money}}}},"floats":{"fireRatePrefs":0.5}}""");

    private IEnumerable<string> Warnings => _log.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text);

    // ---- round trip and commit policy ----

    public static TheoryData<float> AwkwardFloats => [0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, -float.MaxValue, 16777216f, 1.17549435e-38f, 123456.789f];

    [Theory, MemberData(nameof(AwkwardFloats))]
    public void Floats_survive_a_restart_bit_for_bit(float value)
    {
        var store = Open();
        store.SetFloat("f", value);
        store.CommitIfDirty();

        float read = Open().GetFloat("f", float.NaN);
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(read));
    }

    [Fact]
    public void Integers_and_floats_keep_their_kind_across_a_restart()
    {
        var store = Open();
        store.SetInt("whole", 1);
        store.SetFloat("real", 1f);
        store.SetInt("min", int.MinValue);
        store.SetInt("max", int.MaxValue);
        store.CommitIfDirty();

        var again = Open();
        Assert.Equal(SettingsLoadOutcome.Loaded, again.LoadOutcome);
        Assert.Equal(1, again.GetInt("whole"));
        Assert.Equal(-1f, again.GetFloat("whole", -1f));
        Assert.Equal(1f, again.GetFloat("real"));
        Assert.Equal(-1, again.GetInt("real", -1));
        Assert.Equal(int.MinValue, again.GetInt("min"));
        Assert.Equal(int.MaxValue, again.GetInt("max"));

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
        Assert.Empty(Open().Keys);
        Assert.False(File.Exists(store.TempPath));
    }

    [Fact]
    public void Each_commit_keeps_the_previous_file_as_the_backup()
    {
        var store = Open();
        store.SetInt("day", 1);
        store.CommitIfDirty();
        Assert.False(File.Exists(BackupPath));
        store.SetInt("day", 2);
        store.CommitIfDirty();
        store.SetInt("day", 3);
        store.CommitIfDirty();

        Assert.Equal(3, Open().GetInt("day"));
        File.Copy(BackupPath, _folder.File("other.json"));
        Assert.Equal(2, Open("other.json").GetInt("day"));
    }

    [Fact]
    public void Separate_file_names_in_one_folder_are_separate_stores()
    {
        var save = Open("save.json");
        var settings = Open("settings.json");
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
        var ex = Assert.Throws<ArgumentException>(() => new FileSettingsStore(_folder.Path, name, _log));
        Assert.Contains($"'{name}'", ex.Message);
    }

    [Fact]
    public void A_missing_data_folder_is_created()
    {
        string nested = Path.Combine(_folder.Path, "a", "b");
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
        File.WriteAllText(store.TempPath, tempContent);

        var again = Open();
        Assert.Equal(SettingsLoadOutcome.Loaded, again.LoadOutcome);
        Assert.Equal(20, again.GetInt("moneyPrefs"));
        Assert.False(File.Exists(again.TempPath));
        Assert.Empty(Warnings);

        again.SetInt("moneyPrefs", 30);
        again.CommitIfDirty();
        Assert.Equal(30, Open().GetInt("moneyPrefs"));
        Assert.Equal(20, ReadMoney(BackupPath));
    }

    private int ReadMoney(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.GetProperty("ints").GetProperty("moneyPrefs").GetInt32();
    }

    // ---- damaged files ----

    public sealed record Damage(string Name, Action<string> Make, string Fault)
    {
        public override string ToString() => Name;
    }

    private static Damage Bytes(string name, byte[] bytes, string fault) => new(name, p => File.WriteAllBytes(p, bytes), fault);
    private static Damage Text(string name, string text, string fault) => Bytes(name, Encoding.UTF8.GetBytes(text), fault);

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
        Text("integer as text", """{"version":1,"ints":{"moneyPrefs":"5"}}""", "integer \"moneyPrefs\""),
        Text("integer with a fraction", """{"version":1,"ints":{"moneyPrefs":1.5}}""", "integer \"moneyPrefs\""),
        Text("integer beyond 32 bits", """{"version":1,"ints":{"moneyPrefs":4294967296}}""", "not a 32-bit integer"),
        Text("float as boolean", """{"version":1,"floats":{"fireRatePrefs":true}}""", "float \"fireRatePrefs\""),
        Text("NaN literal", """{"version":1,"floats":{"fireRatePrefs":NaN}}""", "not valid JSON"),
        Text("Infinity as text", """{"version":1,"floats":{"fireRatePrefs":"Infinity"}}""", "not a finite 32-bit float"),
        Text("float overflow", """{"version":1,"floats":{"fireRatePrefs":1e39}}""", "not a finite 32-bit float"),
        Text("key of both kinds", """{"version":1,"ints":{"a":1},"floats":{"a":1}}""", "both an integer and a float"),
        Text("duplicate key", """{"version":1,"ints":{"a":1,"a":2}}""", "appears twice"),
        new("folder in its place", p => { Directory.CreateDirectory(p); File.WriteAllText(Path.Combine(p, "keep"), "x"); }, "a folder is in its place"),
        new("link loop", p => File.CreateSymbolicLink(p, p), "link"),
    ];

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
    public void A_damaged_file_is_set_aside_logged_and_replaced_by_the_backup_or_a_first_run(Damage damage, bool withBackup)
    {
        if (withBackup) WriteSave(BackupPath, money: 77);
        damage.Make(SavePath);
        string damagedPath = SavePath + ".damaged-1";

        var store = Open();

        // Set aside, untouched, under a new name.
        Assert.Equal([damagedPath], store.SetAsidePaths);
        Assert.True(File.Exists(damagedPath) || Directory.Exists(damagedPath) || new FileInfo(damagedPath).LinkTarget is not null);
        Assert.False(File.Exists(SavePath) || Directory.Exists(SavePath));

        // Logged with the file and the fault.
        var warning = Assert.Single(Warnings);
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
        Assert.Equal(withBackup ? 77 : 0, again.GetInt("moneyPrefs"));
        Assert.True(File.Exists(damagedPath) || Directory.Exists(damagedPath) || new FileInfo(damagedPath).LinkTarget is not null);
    }

    [Fact]
    public void Set_aside_names_never_reuse_an_earlier_one()
    {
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
        store.CommitIfDirty();
        Assert.Equal(12, ReadMoney(SavePath));
    }

    [Fact]
    public void No_file_and_no_backup_is_a_quiet_first_run()
    {
        var store = Open();
        Assert.Equal(SettingsLoadOutcome.FirstRun, store.LoadOutcome);
        Assert.Empty(store.Keys);
        Assert.Empty(_log.Lines);
        Assert.False(store.IsDirty);
    }

    [NeedsPermissionsFact]
    public void An_unreadable_file_is_set_aside_as_damaged()
    {
        WriteSave(SavePath, money: 5);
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
        Permissions.Set(_folder.Path, Permissions.ReadOnlyFolder);
        var store = Open();
        Assert.Contains(Warnings, w => w.Contains(SavePath) && w.Contains("cannot be set aside"));

        store.SetInt("day", 1);
        store.CommitIfDirty();
        Assert.NotNull(store.LastCommitError);
        Permissions.Set(_folder.Path, Permissions.WritableFolder);
        Assert.Equal("garbage", File.ReadAllText(SavePath));

        Assert.True(store.CommitNow());
        Assert.Equal("garbage", File.ReadAllText(SavePath + ".damaged-1"));
        Assert.Equal(1, Open().GetInt("day"));
    }

    // ---- failed commits ----

    public sealed record Fault(string Name, Action<TempFolder> Break, Action<TempFolder> Mend)
    {
        public override string ToString() => Name;
    }

    public static TheoryData<Fault> Faults =>
    [
        new Fault("a folder where the temporary file goes",
            f => Directory.CreateDirectory(f.File("save.json.tmp")),
            f => Directory.Delete(f.File("save.json.tmp"))),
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
        Assert.InRange(store.FailedCommitCount, 5, 20); // retried, but far fewer times than frames
        int warnings = Warnings.Count();
        Assert.InRange(warnings, 1, 6);
        Assert.All(Warnings, w => Assert.Contains(SavePath, w));

        fault.Mend(_folder);
        for (int frame = 0; frame <= store.MaxRetryIntervalFrames && store.IsDirty; frame++) store.CommitIfDirty();

        Assert.False(store.IsDirty);
        Assert.Null(store.LastCommitError);
        Assert.Equal(1, store.CommitCount);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Info && l.Text.Contains("written again"));
        Assert.Equal(50, Open().GetInt("moneyPrefs"));
    }

    [Fact]
    public void Committing_now_ignores_the_back_off()
    {
        var store = Open();
        Directory.CreateDirectory(store.TempPath);
        store.SetInt("k", 1);
        store.CommitIfDirty();
        Assert.False(store.CommitNow());
        Directory.Delete(store.TempPath);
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
        Assert.Equal(1, Open().GetInt("k"));

        Permissions.Set(_folder.Path, Permissions.WritableFolder);
        Assert.True(store.CommitNow());
        Assert.Equal(2, Open().GetInt("k"));
    }
}
