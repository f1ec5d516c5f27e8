/*
 * Checks the recording format from both ends: frames go through ReplayWriter into text or a file,
 * and ReplayReader turns that text back into frames. Most tests go through ReadAll, which drains a
 * reader and hands it back so that its header and truncation state can be examined afterwards. The
 * cases separate three outcomes: a complete recording, one cut short that still yields its frames,
 * and a damaged one that throws ReplayFormatException. The last tests cover ButtonRef, the text
 * form in which a frame names a pressed button.
 */
using System.Numerics;
using Bowhold.Engine.Input;
using Bowhold.Game.Replay;

namespace Bowhold.Game.Tests.Replay;

/// <summary>The recording format: what is written is read back exactly, and a damaged file is refused naming the line and the field.</summary>
public class ReplayFormatTests
{
    private const string Header = """{"bowhold-replay":1,"source":"t","seed":5,"adSeed":6,"screen":[1280,720]}""";

    /// <summary>
    /// Both the constructor and the reading loop run in here, so a caller that expects an exception
    /// catches header errors and frame errors alike.
    /// </summary>
    private static List<ReplayFrame> ReadAll(string text, out ReplayReader reader)
    {
        reader = new ReplayReader(new StringReader(text), "bad.rec");
        var frames = new List<ReplayFrame>();
        // Next returns null at the end of the recording, which ends the loop for complete and cut
        // recordings alike.
        while (reader.Next() is { } f)
        {
            // Stores a copy, so the list stays right even if the reader fills the same frame
            // object again on the next call.
            var copy = new ReplayFrame();
            copy.CopyFrom(f);
            frames.Add(copy);
        }
        return frames;
    }

    [Fact]
    public void Frames_written_are_read_back_field_for_field_and_quiet_frames_fold_into_one_line()
    {
        // The values differ from each other so that swapped fields would show. ulong.MaxValue
        // cannot be held exactly by a double, so the seed survives only if it is handled as a
        // 64-bit integer.
        var header = new ReplayHeader { Source = "test", Seed = ulong.MaxValue, AdSeed = 3, AdsFill = 0.25, AdsFailShow = 1, AdAutoClose = false, OpenTab = 2, ScreenWidth = 800, ScreenHeight = 600 };
        header.SavedInts["moneyPrefs"] = 42;
        header.SavedFloats["fireRatePrefs"] = 0.55f;

        var frames = new List<ReplayFrame>();
        // Builds a frame, lets the caller change it and keeps it as the expected value. Each frame
        // starts afresh with a step of 1/60, so the later calls must repeat their step and
        // pointer.
        ReplayFrame F(Action<ReplayFrame> set)
        {
            var f = new ReplayFrame { Step = 1.0 / 60 };
            set(f);
            frames.Add(f);
            return f;
        }
        // 719.99994f is the float just below 720, so writing too few digits would read back as a
        // different number.
        F(f => f.Pointer = new Vector2(0.1f, 719.99994f));
        F(f => { f.Pointer = new Vector2(0.1f, 719.99994f); f.PointerHeld = true; f.PointerPressed = true; });
        // These three frames differ from the one before only in that the press is over. The button
        // stays held and the pointer stays put, so all three fold into the single line {"n":3}
        // looked for below.
        for (int i = 0; i < 3; i++) F(f => { f.Pointer = new Vector2(0.1f, 719.99994f); f.PointerHeld = true; });
        F(f => { f.Step = 0.0171234567891; f.Pointer = new Vector2(5, 6); f.PointerReleased = true; f.Keys.AddRange([Key.N, Key.Space]); });
        F(f => { f.Step = 0.0171234567891; f.Pointer = new Vector2(5, 6); f.Polled = false; f.AdClose = true; f.Screen = (1024, 768); });
        // The second press has place 2, the first place 0, so both the plain and the suffixed form
        // of a reference pass through the file.
        F(f => { f.Step = 0.0171234567891; f.Pointer = new Vector2(5, 6); f.Presses.Add(new ButtonRef("UprageMenu.BuyArrow(2)", 0)); f.Presses.Add(new ButtonRef("X.Y", 2)); });
        // A load outcome with no message and one with a message must remain distinct after
        // reading.
        F(f => { f.Step = 0.0171234567891; f.Pointer = new Vector2(5, 6); f.Ready.Add(new LoadOutcome(0, null)); f.Ready.Add(new LoadOutcome(1, "disk full")); });
        F(f => { f.Step = 0.0171234567891; f.Pointer = new Vector2(5, 6); f.Day = new DayHash(3, 999, "0123456789abcdef"); });

        var text = new StringWriter();
        // The writer must be disposed before the text is taken, because the closing end line is
        // expected in it.
        using (var w = new ReplayWriter(text, header))
            foreach (var f in frames) w.Write(f);
        string written = text.ToString();
        Assert.Contains("{\"n\":3}", written);
        // Ten frames were written, so the text ends with {"end":10}: the count is of frames, not
        // of lines, and the folded three count as three.
        Assert.EndsWith($"{{\"end\":{frames.Count}}}\n", written);

        var read = ReadAll(written, out var reader);
        var h = reader.Header;
        // The suffixes in 3UL and 1.0 keep the tuple's element types in line with the header's.
        Assert.Equal((ulong.MaxValue, 3UL, 0.25, 1.0, false, 2, 800, 600), (h.Seed, h.AdSeed, h.AdsFill, h.AdsFailShow, h.AdAutoClose, h.OpenTab, h.ScreenWidth, h.ScreenHeight));
        Assert.Equal(42, h.SavedInts["moneyPrefs"]);
        Assert.Equal(0.55f, h.SavedFloats["fireRatePrefs"]);
        Assert.Equal(frames.Count, read.Count);
        Assert.False(reader.IsTruncated);
        for (int i = 0; i < frames.Count; i++)
        {
            var (a, b) = (frames[i], read[i]);
            // Compared without tolerance: steps and pointer positions must come back bit for bit.
            Assert.Equal((a.Step, a.Polled, a.PointerHeld, a.PointerPressed, a.PointerReleased, a.Pointer, a.Screen, a.AdClose, a.Day),
                (b.Step, b.Polled, b.PointerHeld, b.PointerPressed, b.PointerReleased, b.Pointer, b.Screen, b.AdClose, b.Day));
            // The lists stay out of the tuple above, where they would be compared by reference;
            // here they are compared element by element, in order.
            Assert.Equal(a.Keys, b.Keys);
            Assert.Equal(a.Presses, b.Presses);
            Assert.Equal(a.Ready, b.Ready);
        }
    }

    public static TheoryData<string, string> Damaged => new()
    {
        // The file → what the error says (the file name and line come first).
        { "", "bad.rec: the file is empty" },
        { "hello\n", "bad.rec, line 1: not a JSON object" },
        { "[1,2]\n", "line 1: expected a JSON object, found Array" },
        { "{\"seed\":1}\n", "line 1: not a Bowhold recording" },
        { "{\"bowhold-replay\":2,\"seed\":1,\"adSeed\":1,\"screen\":[1,1]}\n", "recording format version 2 is not supported" },
        { "{\"bowhold-replay\":1,\"adSeed\":1,\"screen\":[1,1]}\n", "line 1: the header has no \"seed\" field" },
        { "{\"bowhold-replay\":1,\"seed\":-4,\"adSeed\":1,\"screen\":[1,1]}\n", "field \"seed\" must be a whole number from 0" },
        { "{\"bowhold-replay\":1,\"seed\":1,\"adSeed\":1,\"screen\":[0,720]}\n", "field \"screen\" must give a width and a height of 1 pixel or more" },
        { "{\"bowhold-replay\":1,\"seed\":1,\"adSeed\":1,\"screen\":[1,1],\"ads\":{\"fill\":2}}\n", "field \"ads.fill\" must be a share from 0 to 1, not 2" },
        { "{\"bowhold-replay\":1,\"seed\":1,\"adSeed\":1,\"screen\":[1,1],\"colour\":1}\n", "unknown header field \"colour\"" },
        { Header + "\n{\"p\":[1,2]}\n", "line 2: the first frame must give its time step \"dt\"" },
        { Header + "\n{\"dt\":-0.5}\n", "line 2: field \"dt\" must be a finite number of seconds" },
        { Header + "\n{\"dt\":0.1}\n\n{\"p\":[1]}\n", "line 4: field \"p\" must be [x, y]" },
        { Header + "\n{\"dt\":0.1,\"b\":9}\n", "field \"b\" must be 0 to 7" },
        { Header + "\n{\"dt\":0.1,\"k\":[\"Shift\"]}\n", "field \"k\": 'Shift' is not a key" },
        { Header + "\n{\"dt\":0.1,\"k\":[\"7\"]}\n", "field \"k\": '7' is not a key" },
        { Header + "\n{\"dt\":0.1,\"press\":[\"Menu.Buy#x\"]}\n", "field \"press\": 'Menu.Buy#x' is not a button binding" },
        { Header + "\n{\"n\":3}\n", "line 2: a repeat line cannot come first" },
        { Header + "\n{\"dt\":0.1}\n{\"n\":0}\n", "line 3: field \"n\" must be 1 or more" },
        { Header + "\n{\"dt\":0.1}\n{\"end\":5}\n", "line 3: the end line counts 5 frames, but 1 were read" },
        { Header + "\n{\"dt\":0.1,\"jump\":1}\n", "line 2: unknown frame field \"jump\"" },
        { Header + "\n{\"dt\":0.1,\"day\":{\"n\":1}}\n", "field \"day\" needs \"n\", \"frame\" and \"hash\"" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_recording_is_refused_naming_the_line_and_the_field(string text, string expected)
    {
        var e = Assert.Throws<ReplayFormatException>(() => ReadAll(text, out _));
        Assert.Contains(expected, e.Message);
        // Many rows leave out the file name, so it is checked here for all of them.
        Assert.StartsWith("bad.rec", e.Message);
    }

    [Theory]
    // A run killed while its line was being written: the frames before the cut are read, and the recording counts as cut short.
    [InlineData("{\"dt\":0.1}\n{\"n\":4}\n{\"dt\":0.2,\"p\":[1", 5)]
    [InlineData("{\"dt\":0.1}\n{\"n", 1)]
    [InlineData("{\"dt\":0.1}\n{\"p\":[1,2]}\n{", 2)]
    public void A_last_line_cut_part_way_ends_the_recording_before_it(string frames, int read)
    {
        var got = ReadAll(Header + "\n" + frames, out var reader);
        // In the first case {"dt":0.1} gives one frame, {"n":4} repeats it four times and the cut
        // line is dropped: 5 frames.
        Assert.Equal(read, got.Count);
        Assert.True(reader.IsTruncated);
        // EndFrames holds the count from an end line, and none was reached.
        Assert.Null(reader.EndFrames);
    }

    [Fact]
    public void A_killed_run_leaves_its_header_and_every_flushed_frame_in_the_file()
    {
        string path = Path.Combine(Path.GetTempPath(), $"bowhold-rec-{Guid.NewGuid():N}.rec");
        try
        {
            string OnDisk()
            {
                // The writer still has the file open for writing, so this handle must share write
                // access; a stricter share mode can make the open fail.
                using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
                return new StreamReader(stream).ReadToEnd();
            }
            // The writer is disposed when the try block ends, before the finally block deletes the
            // file. The header must be on disk already, before any frame or flush.
            using var w = ReplayWriter.Create(path, new ReplayHeader { Source = "test", Seed = 9, AdSeed = 9, ScreenWidth = 10, ScreenHeight = 10 });
            // Nothing is closed or disposed here: this is what a kill would leave.
            Assert.StartsWith("{\"bowhold-replay\":1", OnDisk());
            // Five equal frames can fold into one frame line and a repeat of 4, so Flush must also
            // write out a repeat still being counted, or fewer than 5 would be read.
            for (int i = 0; i < 5; i++) w.Write(new ReplayFrame { Step = 0.5 });
            w.Flush();
            var got = ReadAll(OnDisk(), out var reader);
            Assert.Equal(5, got.Count);
            // No line is broken here; the missing end line alone makes the recording count as cut
            // short.
            Assert.True(reader.IsTruncated);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void A_broken_line_with_more_after_it_is_still_refused()
    {
        // The same break as in the cut-off cases, but a further line follows, so it cannot be the
        // mark of a killed run and is refused as damage.
        var e = Assert.Throws<ReplayFormatException>(() => ReadAll(Header + "\n{\"dt\":0.1}\n{\"p\":[1\n{\"n\":2}\n", out _));
        Assert.Contains("line 3: not a JSON object", e.Message);
    }

    [Fact]
    public void A_file_that_cannot_be_opened_is_refused_naming_it()
    {
        // The folder has a fresh GUID in its name and does not exist, so opening fails. The
        // failure must surface as ReplayFormatException itself, since Assert.Throws does not
        // accept other types.
        string path = Path.Combine(Path.GetTempPath(), "bowhold-no-such-" + Guid.NewGuid().ToString("N"), "x.rec");
        var e = Assert.Throws<ReplayFormatException>(() => ReplayReader.Open(path));
        Assert.Contains(path, e.Message);
    }

    /// <summary>
    /// The place follows the last '#', so "a#b#1" is binding "a#b" at place 1. Place 0 is normally
    /// left out, but "a#b#0" must keep it: without it, "b" would stand where the place belongs.
    /// </summary>
    [Theory]
    [InlineData("GameManagager.NextDayButton", "GameManagager.NextDayButton", 0)]
    [InlineData("UprageMenu.BuyArrow(2)#3", "UprageMenu.BuyArrow(2)", 3)]
    [InlineData("a#b#1", "a#b", 1)]
    [InlineData("a#b#0", "a#b", 0)]
    public void A_button_is_named_by_its_binding_and_its_place_among_buttons_of_that_name(string text, string binding, int occurrence)
    {
        Assert.True(ButtonRef.TryParse(text, out var r));
        Assert.Equal(new ButtonRef(binding, occurrence), r);
        Assert.Equal(text, r.ToString());
    }

    /// <summary>
    /// Refused are empty text, a place without a name, a '#' without a number, and a negative
    /// place.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("#2")]
    [InlineData("Name#")]
    [InlineData("Name#-1")]
    public void A_button_reference_without_a_binding_or_with_a_bad_place_is_refused(string text) =>
        Assert.False(ButtonRef.TryParse(text, out _));
}
