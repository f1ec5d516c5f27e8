/*
 * Tests SoundClip, which can be built from ready samples or from a function that renders them on
 * first read. The lazy form announces its sample count up front, so length and duration need no
 * render. Each test counts calls of its render function to show when it runs: not before a read,
 * once for all readers, and again after a failure.
 */
using Bowhold.Engine.Audio;

namespace Bowhold.Engine.Tests.Audio;

public sealed class LazySoundClipTests
{
    /// <summary>
    /// Values rise from 0 to just under 1 and no two neighbours are equal, so a shifted or
    /// truncated copy would not compare equal.
    /// </summary>
    private static float[] Ramp(int n) => [.. Enumerable.Range(0, n).Select(i => i / (float)n)];

    [Fact]
    public void Length_and_duration_are_known_without_rendering_and_the_samples_render_once_on_first_read()
    {
        int renders = 0;
        var clip = new SoundClip("ramp", 22050, () => { renders++; return Ramp(22050); }, 22050);

        Assert.Equal(1f, clip.Duration);
        Assert.Equal(22050, clip.SampleCount);
        Assert.False(clip.IsRendered);
        Assert.Equal(0, renders);

        // The first read renders and keeps the array. Later reads and EnsureRendered return to
        // that same instance, so callers share it.
        var first = clip.Samples;
        Assert.True(clip.IsRendered);
        Assert.Same(first, clip.Samples);
        clip.EnsureRendered();
        Assert.Equal(1, renders);
        Assert.Equal(Ramp(22050), first);
    }

    [Fact]
    public void Readers_on_many_threads_at_once_share_one_render()
    {
        const int readers = 8;
        int renders = 0;
        using var arrived = new CountdownEvent(readers);
        var clip = new SoundClip("slow", 1000, () =>
        {
            Interlocked.Increment(ref renders);
            // Each thread signals just before it reads Samples, so this wait holds the render open
            // until all eight have started. The short sleep then gives the last ones time to reach
            // the read itself.
            arrived.Wait(TimeSpan.FromSeconds(10)); // every reader is on its way in before the render ends
            Thread.Sleep(20);
            return Ramp(1000);
        });

        var seen = new float[readers][];
        // Each thread writes only its own slot, and the joins below make the slots complete before
        // they are compared.
        var threads = Enumerable.Range(0, readers).Select(i => new Thread(() =>
        {
            arrived.Signal();
            seen[i] = clip.Samples;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();

        Assert.Equal(1, renders);
        Assert.All(seen, s => Assert.Same(seen[0], s));
        Assert.Equal(Ramp(1000), seen[0]);
    }

    /// <summary>
    /// A wrong length, a value that is not finite, and no array at all. Each must be told apart in
    /// the message.
    /// </summary>
    public static TheoryData<string, Func<float[]>, string> BadRenders => new()
    {
        { "short", () => Ramp(10), "rendered 10 samples where 100 were announced" },
        { "nan", () => { var s = Ramp(100); s[42] = float.NaN; return s; }, "not a finite number (NaN) at index 42" },
        { "null", () => null!, "rendered no samples" },
    };

    [Theory, MemberData(nameof(BadRenders))]
    public void A_render_that_goes_wrong_names_the_clip_and_is_tried_again_on_the_next_read(string name, Func<float[]> render, string problem)
    {
        int calls = 0;
        var clip = new SoundClip(name, 100, () => { calls++; return render(); });

        var e = Assert.ThrowsAny<Exception>(() => clip.Samples);
        Assert.Contains($"'{name}'", e.Message);
        Assert.Contains(problem, e.Message);
        // A bad result is not stored: the clip stays unrendered, and the second read calls the
        // function again, which makes two calls.
        Assert.False(clip.IsRendered);
        Assert.ThrowsAny<Exception>(() => clip.Samples);
        Assert.Equal(2, calls);
    }

    [Fact]
    public void A_clip_made_from_samples_is_rendered_from_the_start()
    {
        // 50 samples at 50 a second last 1 s.
        var clip = new SoundClip("now", Ramp(50), 50);
        Assert.True(clip.IsRendered);
        Assert.Equal((50, 1f), (clip.SampleCount, clip.Duration));
    }
}
