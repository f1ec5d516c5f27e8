/*
 * Tests the log with its sinks, and the scripted input source. A line goes to the log's memory,
 * which keeps the newest up to a limit, and to the sinks added. The file tests write through a
 * sink and read the files back; a file that reaches its limit moves to .1 and the older ones shift
 * up. A sink that cannot open its path must leave the log working in memory. The input tests queue
 * clicks or keys and then step with Poll, one poll for one frame.
 */
using System.Numerics;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Input;

namespace Bowhold.Engine.Tests.Core;

public class LogTests
{
    [Fact]
    public void Lines_reach_every_sink_and_memory_with_their_level()
    {
        var log = new Log();
        var a = new List<LogLine>();
        var writer = new StringWriter();
        // This sink gets the lines as records; the next one writes them as text, with the level
        // put in front only for warnings and errors.
        log.AddSink(a.Add);
        log.AddSink(Log.WriterSink(writer));
        log.Info("day 3 begins");
        log.Warning("low gold");
        log.Error("save failed");

        LogLine[] expected = [new(LogLevel.Info, "day 3 begins"), new(LogLevel.Warning, "low gold"), new(LogLevel.Error, "save failed")];
        Assert.Equal(expected, a);
        Assert.Equal(expected, log.Lines);
        Assert.Equal(["day 3 begins", "warning: low gold", "error: save failed"],
            writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(1, log.Count("low gold"));
    }

    [Fact]
    public void Memory_keeps_the_newest_lines_up_to_its_limit()
    {
        var log = new Log { MemoryLimit = 3 };
        for (int i = 0; i < 5; i++) log.Info("line " + i);
        Assert.Equal(["line 2", "line 3", "line 4"], log.Texts);
    }

    [Theory]
    [InlineData(1500, 5000)]   // the kept lines span two blocks, the oldest blocks long gone
    [InlineData(1024, 2049)]   // the limit a whole block, the newest line alone in a block
    [InlineData(3000, 2000)]   // below the limit nothing goes
    public void Memory_keeps_the_newest_lines_in_order_over_many_lines(int limit, int written)
    {
        var log = new Log { MemoryLimit = limit };
        for (int i = 0; i < written; i++) log.Info("line " + i);
        int kept = Math.Min(limit, written);
        Assert.Equal(Enumerable.Range(written - kept, kept).Select(i => "line " + i), log.Texts);
        Assert.Equal(1, log.Count("line " + (written - 1)));
        Assert.Equal(0, log.Count("line " + (written - kept - 1)));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(1023)]
    [InlineData(1024)]   // the kept lines a whole block: the newest line may begin a block of its own
    [InlineData(1500)]
    [InlineData(10_000)] // the game's
    public void Filling_the_memory_to_its_limit_and_past_it_allocates_nothing_after_the_first_line(int limit)
    {
        var log = new Log { MemoryLimit = limit };
        // The first line may allocate what the memory needs; the count begins after it.
        log.Info("first");
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The texts are constants, so the loop itself allocates nothing, and there are enough
        // lines to go past the limit three times over, when old lines have to make room for new
        // ones.
        for (int i = 0; i < 3 * limit + 5; i++) log.Info(i % 2 == 0 ? "Critic!!" : "hit");
        log.Warning("last");
        // Measured before log.Lines is read, as building that list may allocate.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        var lines = log.Lines;
        Assert.Equal(limit, lines.Count);
        Assert.Equal(new LogLine(LogLevel.Warning, "last"), lines[^1]);
    }

    [Fact]
    public void A_lowered_limit_drops_the_oldest_at_the_next_line_and_clear_starts_afresh()
    {
        var log = new Log { MemoryLimit = 5000 };
        for (int i = 0; i < 3000; i++) log.Info("line " + i);
        log.MemoryLimit = 10;
        log.Info("last");
        Assert.Equal([.. Enumerable.Range(2991, 9).Select(i => "line " + i), "last"], log.Texts);
        log.Clear();
        Assert.Empty(log.Lines);
        log.Info("again");
        Assert.Equal(["again"], log.Texts);
    }

    [Fact]
    public void The_file_sink_appends_to_what_earlier_runs_wrote()
    {
        InTempFolder(dir =>
        {
            string path = Path.Combine(dir, "bowhold.log");
            // Two logs on one path play two runs of the game; the second must add to the file and
            // not empty it.
            var first = new Log();
            first.AddSink(Log.FileSink(path));
            first.Info("first run");
            var second = new Log();
            second.AddSink(Log.FileSink(path));
            second.Error("second run");

            Assert.Equal(["first run", "error: second run"], ReadShared(path));
        });
    }

    [Fact]
    public void The_terminal_sink_can_leave_out_the_plain_lines()
    {
        var log = new Log();
        var writer = new StringWriter();
        log.AddSink(Log.WriterSink(writer, LogLevel.Warning));
        log.Info("day 3 begins");
        log.Warning("low gold");
        log.Error("save failed");
        Assert.Equal(["warning: low gold", "error: save failed"], writer.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Theory]
    // lines written, line length, limit → lines in the newest file, then in .1, .2, .3 (0: no such file)
    [InlineData(5, 10, 1000, new[] { 5, 0, 0, 0 })]
    [InlineData(10, 10, 50, new[] { 0, 5, 5, 0 })]        // 5 lines of 10 bytes reach the limit: the file moves aside at once
    [InlineData(23, 10, 50, new[] { 3, 5, 5, 5 })]
    [InlineData(40, 10, 50, new[] { 0, 5, 5, 5 })]        // three older files at most: the oldest are dropped
    public void The_file_sink_rotates_at_its_limit_keeping_three_older_files(int lines, int length, int limit, int[] expected)
    {
        InTempFolder(dir =>
        {
            string path = Path.Combine(dir, "bowhold.log");
            var log = new Log();
            log.AddSink(Log.FileSink(path, maxBytes: limit, keep: 3));
            // Each line is length bytes with its newline; numbered so the order can be checked.
            for (int i = 0; i < lines; i++) log.Info(i.ToString("D" + (length - 1)));
            string[] files = [path, path + ".1", path + ".2", path + ".3"];
            // A missing file counts as 0, as in the rows. For 23 lines of 10 bytes at a limit of
            // 50, four files fill up with 5 lines each and 3 lines remain in the newest; the
            // oldest full file has been dropped, leaving 18 lines.
            int[] counts = files.Select(f => File.Exists(f) ? ReadShared(f).Length : 0).ToArray();
            Assert.Equal(expected, counts);
            Assert.False(File.Exists(path + ".4"));
            // Newest last in each file, and every kept file older than the one before it.
            var kept = files.Reverse().Where(File.Exists).SelectMany(ReadShared).Select(int.Parse).ToList();
            // The numbers must be an unbroken run up to the last line written, 5 to 22 in the case
            // of 23 lines, so what is lost is the oldest.
            Assert.Equal(Enumerable.Range(lines - kept.Count, kept.Count), kept);
        });
    }

    [Fact]
    public void A_log_grown_past_its_limit_by_earlier_runs_is_rotated_when_the_next_run_opens_it()
    {
        InTempFolder(dir =>
        {
            string path = Path.Combine(dir, "bowhold.log");
            // 99 characters and a newline make 100 bytes, just at the limit, so opening has to
            // move the file aside before this run's line is written.
            File.WriteAllText(path, new string('x', 99) + "\n");
            // The name .1 is already taken: that file must go to .2 first, or the rotation would
            // overwrite it.
            File.WriteAllText(path + ".1", "older\n");
            var log = new Log();
            log.AddSink(Log.FileSink(path, maxBytes: 100, keep: 3));
            log.Info("this run");
            Assert.Equal(["this run"], ReadShared(path));
            Assert.Equal([new string('x', 99)], ReadShared(path + ".1"));
            Assert.Equal(["older"], ReadShared(path + ".2"));
        });
    }

    /// <summary>
    /// Gives the test a folder with a random name, so tests run at the same time do not meet, and
    /// deletes it even when an assertion throws.
    /// </summary>
    private static void InTempFolder(Action<string> test)
    {
        string dir = Path.Combine(Path.GetTempPath(), "bowhold-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try { test(dir); }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>
    /// Sharing for reading and writing is needed because a sink may still have the file open. The
    /// final newline would leave an empty last piece, which the split drops.
    /// </summary>
    private static string[] ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void A_file_sink_on_an_unwritable_path_stays_silent()
    {
        var log = new Log();
        // The folder is never created, so the file cannot be opened; neither adding the sink nor
        // logging may throw.
        log.AddSink(Log.FileSink(Path.Combine(Path.GetTempPath(), "no-such-dir-" + Guid.NewGuid().ToString("N"), "bowhold.log")));
        log.Info("still logged in memory");
        Assert.Single(log.Lines);
    }

    [Theory]
    [InlineData("named pipe", "named pipe")]
    [InlineData("link to /dev/null", "a character device")]
    [InlineData("folder", "folder")]
    public async Task A_log_file_that_is_not_a_file_is_refused_at_once_with_the_reason(string what, string word)
    {
        using var folder = new Storage.TempFolder();
        string path = folder.File("bowhold.log");
        switch (what)
        {
            case "named pipe": Storage.FileSettingsStoreTests.Mkfifo(path); break;
            case "link to /dev/null": File.CreateSymbolicLink(path, "/dev/null"); break;
            default: Directory.CreateDirectory(path); break;
        }
        // Set by the sink's callback; it stays null if the path was accepted.
        string? refused = null;
        var log = new Log();
        // Opening a pipe for writing waits for a reader for ever: the sink must not.
        await Storage.FileSettingsStoreTests.Within(TimeSpan.FromSeconds(20), () =>
        {
            log.AddSink(Log.FileSink(path, why => refused = why));
            return true;
        });
        log.Info("still logged in memory");
        Assert.NotNull(refused);
        Assert.Contains(word, refused);
        Assert.Single(log.Lines);
    }
}

public class ScriptedInputTests
{
    private static InputState Poll(ScriptedInput input, InputState state)
    {
        input.Poll(state);
        return state;
    }

    [Fact]
    public void A_click_presses_at_one_frame_and_releases_at_the_next()
    {
        var input = new ScriptedInput();
        var state = new InputState();
        // One call queues both halves of the click; each poll hands out one.
        input.Click(new Vector2(100, 50));

        Poll(input, state);
        Assert.True(state.PointerPressed);
        Assert.True(state.PointerHeld);
        Assert.False(state.PointerReleased);
        Assert.Equal(new Vector2(100, 50), state.PointerPosition);

        Poll(input, state);
        Assert.False(state.PointerPressed);
        Assert.False(state.PointerHeld);
        Assert.True(state.PointerReleased);
        Assert.Equal(new Vector2(100, 50), state.PointerPosition);

        Poll(input, state);
        Assert.False(state.PointerPressed || state.PointerReleased || state.PointerHeld);
    }

    [Fact]
    public void Clicks_queued_in_one_frame_are_delivered_one_after_another()
    {
        var input = new ScriptedInput();
        var state = new InputState();
        input.Click(new Vector2(1, 1));
        input.Click(new Vector2(2, 2));
        var seen = new List<string>();
        // Two clicks take four polls; the fifth shows the pointer idle and still at the last
        // place.
        for (int i = 0; i < 5; i++)
        {
            Poll(input, state);
            seen.Add($"{(state.PointerPressed ? "press" : state.PointerReleased ? "release" : "-")} {state.PointerPosition.X}");
        }
        Assert.Equal(["press 1", "release 1", "press 2", "release 2", "- 2"], seen);
    }

    [Fact]
    public void Holding_the_pointer_presses_once_and_releases_once()
    {
        var input = new ScriptedInput();
        var state = new InputState();
        // A state and not an event: press and release are reported when it has changed since the
        // last poll, so the second poll holds without pressing.
        input.PointerHeld = true;
        Assert.True(Poll(input, state).PointerPressed);
        Assert.False(Poll(input, state).PointerPressed);
        Assert.True(state.PointerHeld);
        input.PointerHeld = false;
        Assert.True(Poll(input, state).PointerReleased);
    }

    [Fact]
    public void A_key_press_is_delivered_at_the_next_poll_only()
    {
        var input = new ScriptedInput();
        var state = new InputState();
        // Unlike clicks, two keys come out in the same poll.
        input.PressKey(Key.Space);
        input.PressKey(Key.U);
        Poll(input, state);
        Assert.True(state.KeyWentDown(Key.Space));
        Assert.True(state.KeyWentDown(Key.U));
        Assert.False(state.KeyWentDown(Key.Escape));
        Poll(input, state);
        // The test asks for no release: by the second poll the key is neither down nor held.
        Assert.Empty(state.KeysDown);
        Assert.False(state.KeyHeld(Key.Space));
    }
}
