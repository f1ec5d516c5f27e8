using System.Globalization;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Storage;
using Bowhold.SaveStress;

// Writes complete saves in a loop, as the game does at each day end, so that the crash test can
// kill it at any moment. Protocol on stdout, one flushed line each:
//   loaded <n> <outcome>   the counter found in the folder (0 on a first run)
//   begin <n>              the set for n is in memory, its commit starts now
//   committed <n>          the commit of n has returned
// It continues from the saved counter, so repeated runs in one folder build a long history.

const string Usage = "usage: SaveStress <data-folder> [--commits N]";

if (args.Length is not (1 or 3) || (args.Length == 3 && args[1] != "--commits"))
    return Fail(2, Usage);
string folder = args[0];
if (string.IsNullOrWhiteSpace(folder)) return Fail(2, $"the data folder must not be empty; {Usage}");
long limit = long.MaxValue;
if (args.Length == 3)
{
    if (!int.TryParse(args[2], NumberStyles.None, CultureInfo.InvariantCulture, out int commits) || commits < 1)
        return Fail(2, $"--commits needs a positive whole number, not '{args[2]}'; {Usage}");
    limit = commits;
}

var log = new Log();
log.AddSink(Log.WriterSink(Console.Error));
var store = new FileSettingsStore(folder, log);

string? fault = SaveSet.Check(store, out int n);
if (fault is not null) return Fail(3, $"the save in '{store.FilePath}' is {fault}");
Say($"loaded {n} {store.LoadOutcome}");

for (long done = 0; done < limit; done++)
{
    n++;
    if (n > SaveSet.MaxCounter) return Fail(4, $"the save counter reached {SaveSet.MaxCounter}; start again in a fresh folder");
    SaveSet.Write(store, n);
    Say($"begin {n}");
    store.CommitIfDirty();
    if (store.IsDirty) return Fail(5, $"commit {n} failed: {store.LastCommitError}");
    Say($"committed {n}");
}
return 0;

static void Say(string line)
{
    Console.Out.WriteLine(line);
    Console.Out.Flush();
}

static int Fail(int code, string message)
{
    Console.Error.WriteLine("SaveStress: " + message);
    return code;
}
