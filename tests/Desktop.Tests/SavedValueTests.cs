using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Bowhold.Desktop.Cli;

namespace Bowhold.Desktop.Tests;

/// <summary>
/// A day-3 save (what <c>simulate --days 3</c> leaves) with one value changed, then <c>simulate --days 2</c>:
/// whatever the value, the run finishes, saves sound values and keeps the rest of the player's progress.
/// </summary>
public sealed class SavedValueTests : IClassFixture<SavedValueTests.DayThreeSave>, IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(3);

    /// <summary>The day-3 save, made once for the class.</summary>
    public sealed class DayThreeSave : IDisposable
    {
        public string Folder { get; } = Path.Combine(Path.GetTempPath(), "bowhold-day3-" + Guid.NewGuid().ToString("N"));
        public byte[] Bytes { get; }

        public DayThreeSave()
        {
            int code = BowholdCli.Run(["simulate", "--days", "3", "--data-dir", Folder], _ => 0, new StringWriter(), new StringWriter());
            Assert.Equal(0, code);
            Bytes = File.ReadAllBytes(Path.Combine(Folder, "save.json"));
        }

        public void Dispose() => Directory.Delete(Folder, recursive: true);
    }

    private readonly DayThreeSave _save;
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bowhold-values-" + Guid.NewGuid().ToString("N"));

    public SavedValueTests(DayThreeSave save)
    {
        _save = save;
        Directory.CreateDirectory(_dir);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string SavePath => Path.Combine(_dir, "save.json");

    /// <summary>A change to the day-3 save's text.</summary>
    public sealed record Edit(string Name, Func<string, string> Apply)
    {
        public override string ToString() => Name;
    }

    /// <summary>Writes <paramref name="value"/> (raw JSON) for an existing key, keeping the file's layout.</summary>
    private static Edit Set(string key, string value) => new($"{key} = {value}",
        text =>
        {
            var re = new Regex($"(\"{key}\": )[^,\\n]+");
            Assert.Matches(re, text);
            return re.Replace(text, "${1}" + value, 1);
        });

    private static string Move(string text, string key, string from, string to)
    {
        var root = JsonNode.Parse(text)!.AsObject();
        var value = root[from]![key]!.DeepClone();
        root[from]!.AsObject().Remove(key);
        root[to]!.AsObject()[key] = value;
        return root.ToJsonString();
    }

    // Values that are damaged or out of range: the key is reset as if absent, the run finishes, the player is told.
    public static TheoryData<Edit, string> ResetCases => new()
    {
        { Set("dayPrefs", "3.5"), "dayPrefs" },
        { Set("dayPrefs", "\"3\""), "dayPrefs" },
        { Set("dayPrefs", "-5"), "dayPrefs" },
        { Set("dayPrefs", "-2147483648"), "dayPrefs" },
        { Set("dayPrefs", "100000"), "dayPrefs" },
        { Set("towerLevelPrefs", "2147483647"), "towerLevelPrefs" },
        { Set("damagePrefs", "2147483647"), "damagePrefs" },
        { Set("damagePrefs", "-100"), "damagePrefs" },
        { Set("armorPenPrefs", "-500"), "armorPenPrefs" },
        { Set("armorPenLevel", "2147483647"), "armorPenLevel" },
        { Set("moneyPrefs", "-2147483648"), "moneyPrefs" },
        { Set("fireRatePrefs", "3e38"), "fireRatePrefs" },
        { Set("tower2DamageLevelPrefs", "2147483647"), "tower2DamageLevelPrefs" },
        { Set("tower3attackSpeedLevelPrefs", "2147483647"), "tower3attackSpeedLevelPrefs" },
        { Set("tower4ArmorPenLevelPrefs", "2147483647"), "tower4ArmorPenLevelPrefs" },
        { Set("tower5CriticalChangeLevelPrefs", "2147483647"), "tower5CriticalChangeLevelPrefs" },
        { Set("tower6FireRateLevelPrefs", "-1"), "tower6FireRateLevelPrefs" },
        { Set("criticalChangeLevel", "-1"), "criticalChangeLevel" },
        { new("dayPrefs as a fraction among the floats", t => Move(t, "dayPrefs", "ints", "floats").Replace("\"dayPrefs\":3", "\"dayPrefs\":3.5", StringComparison.Ordinal)), "dayPrefs" },
    };

    private async Task<(int Code, string Output, string Error)> Simulate(int days)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var run = Task.Run(() => BowholdCli.Run(["simulate", "--days", days.ToString(), "--data-dir", _dir], _ => 0, output, error));
        try
        {
            int code = await run.WaitAsync(Limit);
            return (code, output.ToString(), error.ToString());
        }
        catch (TimeoutException)
        {
            Assert.Fail($"simulate --days {days} did not finish within {Limit.TotalSeconds} s");
            throw;
        }
    }

    private static JsonElement Ints(string path) => JsonDocument.Parse(File.ReadAllBytes(path)).RootElement.GetProperty("ints");

    private static IEnumerable<string> Keys(JsonElement root, string section) => root.GetProperty(section).EnumerateObject().Select(p => p.Name);

    [Theory, MemberData(nameof(ResetCases))]
    public async Task A_damaged_or_out_of_range_value_is_reset_alone_and_the_days_still_end(Edit edit, string key)
    {
        string text = edit.Apply(Encoding.UTF8.GetString(_save.Bytes));
        File.WriteAllText(SavePath, text);

        var (code, _, error) = await Simulate(2);

        Assert.True(code == 0, error);
        // Said in the log with the key, the fault and the copy kept, and in the words the player reads.
        Assert.Contains($"'{key}'", error);
        Assert.Contains("reset as if it were absent", error);
        Assert.Contains("told the player: Saved progress had damaged values; these were reset:", error);
        string evidence = SavePath + ".damaged-1";
        Assert.Equal(text, File.ReadAllText(evidence));
        Assert.Contains(evidence, error);

        // Both days were played and saved; everything saved is in range again; the other values came through.
        var saved = JsonDocument.Parse(File.ReadAllBytes(SavePath)).RootElement;
        var ints = saved.GetProperty("ints");
        int day = ints.GetProperty("dayPrefs").GetInt32();
        Assert.Equal(key == "dayPrefs" ? 2 : 5, day);
        Assert.InRange(ints.GetProperty("moneyPrefs").GetInt32(), 0, int.MaxValue);
        Assert.InRange(ints.GetProperty("towerLevelPrefs").GetInt32(), 0, 6);
        Assert.InRange(ints.GetProperty("damagePrefs").GetInt32(), 1, 1000);
        Assert.Equal(47, Keys(saved, "ints").Count() + Keys(saved, "floats").Count());
        if (key != "damageLevel") Assert.True(ints.GetProperty("damageLevel").GetInt32() >= Ints(Path.Combine(_save.Folder, "save.json")).GetProperty("damageLevel").GetInt32());
    }

    // What the file plainly means is kept without a word.
    public static TheoryData<Edit, float> KeptCases => new()
    {
        // the edit, and the castle's full health the run must save (the day-3 save holds 100)
        { Set("dayPrefs", "3.0"), 100 },
        { Set("dayPrefs", "3e0"), 100 },
        { new("byte-order mark", t => "\uFEFF" + t), 100 },
        { new("dayPrefs among the floats", t => Move(t, "dayPrefs", "ints", "floats")), 100 },
        { new("healthLevelPrefs 130 among the integers", t => Move(Set("healthLevelPrefs", "130").Apply(t), "healthLevelPrefs", "floats", "ints")), 130 },
    };

    [Theory, MemberData(nameof(KeptCases))]
    public async Task A_value_that_plainly_means_the_day_keeps_it(Edit edit, float health)
    {
        string text = edit.Apply(Encoding.UTF8.GetString(_save.Bytes));
        File.WriteAllText(SavePath, text);

        var (code, _, error) = await Simulate(2);

        Assert.True(code == 0, error);
        Assert.Equal(5, Ints(SavePath).GetProperty("dayPrefs").GetInt32());
        Assert.True(JsonDocument.Parse(File.ReadAllBytes(SavePath)).RootElement.GetProperty("floats").GetProperty("healthLevelPrefs").GetSingle() >= health);
        Assert.DoesNotContain("dayPrefs", error);
        Assert.DoesNotContain("told the player", error);
    }
}
