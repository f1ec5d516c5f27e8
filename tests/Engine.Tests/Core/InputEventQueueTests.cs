/*
 * Feeds pointer and key events to an input queue and reads back what one poll per frame reports.
 * The queue hands out a press and its release in separate polls, so a tap shorter than a frame is
 * still seen, and events left over wait for later polls. One state object goes through all the
 * polls of a test, so a mark such as pressed must be cleared by the poll that follows.
 */
using System.Numerics;
using Bowhold.Engine.Input;

namespace Bowhold.Engine.Tests.Core;

public class InputEventQueueTests
{
    /// <summary>
    /// Events between two frames, one string a frame ('D' pointer down, 'U' up, 'K' space down, 'k' space up),
    /// and what each frame then sees: the pointer 'P' pressed (and held), 'H' held, 'R' released, '-' up;
    /// the space key 'D' went down (and held), 'h' held, '-' up.
    /// </summary>
    public static TheoryData<string, string[], string[]> Cases => new()
    {
        { "a tap within one frame is held for a frame", ["DU", "", ""], ["P-", "R-", "--"] },
        { "a slow press", ["D", "", "U", ""], ["P-", "H-", "R-", "--"] },
        { "two taps within one frame follow one another", ["DUDU", "", "", "", ""], ["P-", "R-", "P-", "R-", "--"] },
        { "released and pressed again within one frame", ["D", "UD", "", ""], ["P-", "R-", "P-", "H-"] },
        { "a repeated down is one press", ["DD", "U", ""], ["P-", "R-", "--"] },
        { "an up without a down is nothing", ["U", "", ""], ["--", "--", "--"] },
        { "a key tap within one frame", ["Kk", "", ""], ["-D", "--", "--"] },
        { "a key held over frames", ["K", "", "k", ""], ["-D", "-h", "--", "--"] },
        { "two key taps within one frame", ["KkKk", "", "", ""], ["-D", "--", "-D", "--"] },
        { "a tap and a key tap together", ["DUKk", "", ""], ["PD", "R-", "--"] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void No_press_is_lost_and_each_frame_sees_one_change(string name, string[] events, string[] expected)
    {
        var queue = new InputEventQueue();
        var state = new InputState();
        var seen = new List<string>();
        // A frame's events all go in before its single poll, and an empty string is a poll with
        // nothing new, which lets waiting events come out. For DUDU the first poll gives a press,
        // and the next three give release, press and release.
        foreach (var frame in events)
        {
            foreach (char c in frame)
            {
                switch (c)
                {
                    case 'D': queue.PointerDown(Vector2.Zero); break;
                    case 'U': queue.PointerUp(Vector2.Zero); break;
                    case 'K': queue.KeyDown(Key.Space); break;
                    case 'k': queue.KeyUp(Key.Space); break;
                }
            }
            queue.Poll(state);
            // Pressed is asked before held since a pressed pointer also reads as held; the other
            // way round, P would not appear.
            char pointer = state.PointerPressed ? 'P' : state.PointerReleased ? 'R' : state.PointerHeld ? 'H' : '-';
            Assert.False(state.PointerPressed && !state.PointerHeld, $"{name}: a press must be held in its frame");
            char key = state.KeyWentDown(Key.Space) ? 'D' : state.KeyHeld(Key.Space) ? 'h' : '-';
            seen.Add($"{pointer}{key}");
        }
        Assert.Equal(expected, seen);
    }

    [Fact]
    public void A_tap_is_seen_where_it_pressed_and_where_it_released_then_the_pointer_is_where_it_is()
    {
        var queue = new InputEventQueue();
        var state = new InputState();
        queue.PointerDown(new Vector2(10, 10));
        queue.PointerUp(new Vector2(20, 20));
        // The live position moves on while two events still wait; they must report their own
        // places first.
        queue.PointerPosition = new Vector2(30, 30);
        queue.Poll(state);
        Assert.Equal(new Vector2(10, 10), state.PointerPosition);
        queue.Poll(state);
        Assert.Equal(new Vector2(20, 20), state.PointerPosition);
        queue.Poll(state);
        Assert.Equal(new Vector2(30, 30), state.PointerPosition);
        Assert.Equal(0, queue.Pending);
    }
}
