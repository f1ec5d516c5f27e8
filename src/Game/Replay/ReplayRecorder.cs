using Bowhold.Engine.Ads;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Storage;
using Bowhold.Engine.Timing;
using Bowhold.Engine.UI;
using Bowhold.Game.Battlefield;

namespace Bowhold.Game.Replay;

/// <summary>
/// Records a run frame by frame: it stands between the clock and its source (the real time step), between
/// the host and the input source (what the game saw at step 3, and the buttons the input source pressed by
/// code while it was read) and between the loader and the asset preparer (a background load is handed to
/// the game at a frame start, so the frame it completes at is part of the record). Usage:
/// <code>
/// var rec = new ReplayRecorder();
/// var clock = new Clock(rec.WrapClock(source));   // before the clock is made
/// ...                                              // context, ad network, input source, preparer
/// rec.Attach(host, ReplayWriter.Create(path, ReplayRecorder.HeaderFor(...)));   // before the first scene loads
/// loop { host.RunFrame(); rec.EndFrame(); }        // rec.RequestAdClose() when the ad's close button was pressed
/// rec.Dispose();                                   // writes the frame under way and the end line
/// </code>
/// Pointer clicks on buttons are not recorded as presses: the UI makes them again from the pointer.
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    private ReplayWriter? _writer;
    private readonly ReplayFrame _frame = new();
    private readonly List<Button> _liveBefore = [];
    private readonly Action<Button> _onPressed;
    private readonly DayEndWatcher _days = new();
    private readonly List<DayHash> _dayHashes = [];
    private readonly List<(int Id, Task Inner, TaskCompletionSource Outer)> _loads = [];
    private GameHost? _host;
    private int _nextLoad;
    private bool _frameOpen;
    private (int, int) _screen;
    private bool _disposed;
    private long _lastFlush = Environment.TickCount64;

    private const long FlushIntervalMs = 1000;

    public ReplayRecorder() => _onPressed = OnPressed;

    /// <summary>The day-end hashes recorded so far.</summary>
    public IReadOnlyList<DayHash> Days => _dayHashes;

    /// <summary>Raised after a frame in which a day ended, with its hash.</summary>
    public event Action<DayHash>? DayEnded;

    public long Frames => _writer?.Frames ?? 0;

    /// <summary>The header of a recording of a run started with these settings, holding the store's values now.</summary>
    public static ReplayHeader HeaderFor(string source, ulong seed, ulong adSeed, SimulatedAdSettings ads, GameOptions options, SettingsStore store, ScreenInfo screen)
    {
        ArgumentNullException.ThrowIfNull(ads);
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(screen);
        if (ads.RaiseFromConcurrentThreads)
            throw new ArgumentException("a run whose ad events come from concurrent threads cannot be recorded: the frame each event reaches the game at is left to chance", nameof(ads));
        var h = new ReplayHeader
        {
            Source = source,
            Seed = seed,
            AdSeed = adSeed,
            AdsFill = ads.FillRate,
            AdsFailShow = ads.ShowFailureRate,
            AdLoadLatency = ads.LoadLatency,
            AdDuration = ads.AdDuration,
            AdAutoClose = ads.AutoClose,
            SkipLoading = options.SkipLoadingScreen,
            OpenTab = options.OpenTab,
            Catalogue = options.CataloguePath is { Length: > 0 } c ? Path.GetFullPath(c) : null,
            ScreenWidth = screen.Width,
            ScreenHeight = screen.Height,
        };
        foreach (var key in store.Keys)
        {
            int a = store.GetInt(key, int.MinValue), b = store.GetInt(key, int.MaxValue);
            if (a == b) h.SavedInts[key] = a;
            else h.SavedFloats[key] = store.GetFloat(key);
        }
        return h;
    }

    /// <summary>The clock source to build the clock on: it reports the source's steps and records them.</summary>
    public IClockSource WrapClock(IClockSource inner) => new RecordingClock(inner ?? throw new ArgumentNullException(nameof(inner)), this);

    /// <summary>
    /// Puts the recorder between the host and its input source and asset preparer, writing to <paramref name="writer"/>
    /// (which it disposes). Call before the first scene loads, once the context has its input source and preparer.
    /// </summary>
    public void Attach(GameHost host, ReplayWriter writer)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(writer);
        if (_host is not null) throw new InvalidOperationException("the recorder is attached to a host already");
        if (host.Context.Clock.Source is not RecordingClock rc || rc.Recorder != this)
            throw new InvalidOperationException("the host's clock must be built on this recorder's WrapClock source, or the time steps go unrecorded");
        _host = host;
        _writer = writer;
        var ctx = host.Context;
        ctx.InputSource = new RecordingInput(ctx.InputSource, this);
        ctx.AssetPreparer = new RecordingPreparer(ctx.AssetPreparer, this);
        _screen = (ctx.Screen.Width, ctx.Screen.Height);
    }

    /// <summary>The ad on screen was asked to close by its close button after the frame just run.</summary>
    public void RequestAdClose()
    {
        if (_frameOpen) _frame.AdClose = true;
    }

    // Step 1 of a frame: the step is known; loads ready by now are handed over.
    private void BeginFrame(double step)
    {
        if (_frameOpen) WriteFrame();
        _frame.Clear();
        _frame.Step = step;
        _frame.Polled = false;
        _frameOpen = true;
        if (_host is { } host)
        {
            var s = (host.Context.Screen.Width, host.Context.Screen.Height);
            if (s != _screen)
            {
                _screen = s;
                _frame.Screen = s;
            }
        }
        for (int i = 0; i < _loads.Count; i++)
        {
            var (id, inner, outer) = _loads[i];
            if (!inner.IsCompleted) continue;
            _loads.RemoveAt(i--);
            string? error = Complete(inner, outer);
            _frame.Ready.Add(new LoadOutcome(id, error));
        }
    }

    private static string? Complete(Task inner, TaskCompletionSource outer)
    {
        if (inner.IsCompletedSuccessfully)
        {
            outer.SetResult();
            return null;
        }
        var error = inner.Exception?.GetBaseException() ?? new TaskCanceledException("asset preparation was cancelled");
        outer.SetException(error);
        return error.Message;
    }

    /// <summary>Call after every frame: takes the day-end hash if a day ended, and writes the frame.</summary>
    public void EndFrame()
    {
        if (!_frameOpen || _host is null) return;
        if (_days.Check(_host) is { } day)
        {
            var h = new DayHash(day.Day, _host.Context.Clock.FrameCount, _days.Hash(_host));
            _frame.Day = h;
            _dayHashes.Add(h);
            DayEnded?.Invoke(h);
        }
        WriteFrame();
        // Into the file at every day end and at least once a second, so a killed run loses at most a second.
        long now = Environment.TickCount64;
        if (_frame.Day is not null || now - _lastFlush >= FlushIntervalMs)
        {
            _writer?.Flush();
            _lastFlush = now;
        }
    }

    private void WriteFrame()
    {
        _writer?.Write(_frame);
        _frameOpen = false;
    }

    private void Poll(IInputSource inner, InputState state)
    {
        var ui = _host?.Scene?.Ui;
        if (ui is not null)
        {
            Snapshot(ui);
            ui.ButtonPressed += _onPressed;
        }
        try
        {
            inner.Poll(state);
        }
        finally
        {
            if (ui is not null) ui.ButtonPressed -= _onPressed;
        }
        var f = _frame;
        f.Polled = true;
        f.PointerHeld = state.PointerHeld;
        f.PointerPressed = state.PointerPressed;
        f.PointerReleased = state.PointerReleased;
        f.Pointer = state.PointerPosition;
        foreach (var k in state.KeysDown) f.Keys.Add(k);
        f.Keys.Sort();
    }

    private void Snapshot(UiSystem ui)
    {
        _liveBefore.Clear();
        foreach (var b in ui.Buttons)
            if (b.IsLive) _liveBefore.Add(b);
    }

    // A press by the input source, reported after it ran: its place among the buttons of its name is read
    // from the list as it was before the press (the press may have hidden the button).
    private void OnPressed(Button b)
    {
        string name = b.BindingName ?? "";
        int occurrence = 0;
        foreach (var other in _liveBefore)
        {
            if (ReferenceEquals(other, b)) break;
            if (other.BindingName == name) occurrence++;
        }
        _frame.Presses.Add(new ButtonRef(name, occurrence));
        if (_host?.Scene?.Ui is { } ui) Snapshot(ui);
    }

    private Task Prepare(IAssetPreparer inner, IReadOnlyCollection<Sprite> sprites, IReadOnlyCollection<SoundClip> sounds, IProgress<float> progress)
    {
        int id = _nextLoad++;
        Task task;
        try
        {
            task = inner.PrepareAsync(sprites, sounds, progress);
        }
        catch (Exception e)
        {
            task = Task.FromException(e);
        }
        // Done at once (no assets to prepare, or a failure): the loader sees it at this frame's end, as a replay will.
        if (task.IsCompleted)
        {
            if (_frameOpen) _frame.Ready.Add(new LoadOutcome(id, task.IsCompletedSuccessfully ? null : (task.Exception?.GetBaseException().Message ?? "cancelled")));
            return task;
        }
        var outer = new TaskCompletionSource(TaskCreationOptions.None);
        _loads.Add((id, task, outer));
        return outer.Task;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // A frame cut short by an error is written as far as it went: the replay then meets the same error.
        if (_frameOpen) WriteFrame();
        _writer?.Dispose();
    }

    internal sealed class RecordingClock(IClockSource inner, ReplayRecorder recorder) : IClockSource
    {
        private double _innerLast = inner.Now;

        public ReplayRecorder Recorder => recorder;

        // Real time is the sum of the recorded steps, added as the replay's manual clock adds them, so the
        // recorded run and its replays see the very same times.
        public double Now { get; private set; }

        public void BeginFrame()
        {
            double step;
            if (inner is ManualClockSource manual)
            {
                step = manual.NextStep ?? manual.StepPerFrame;
                manual.BeginFrame();
                _innerLast = manual.Now;
            }
            else
            {
                inner.BeginFrame();
                double now = inner.Now;
                step = Math.Max(0, now - _innerLast);
                _innerLast = now;
            }
            Now += step;
            recorder.BeginFrame(step);
        }
    }

    private sealed class RecordingInput(IInputSource inner, ReplayRecorder recorder) : IInputSource
    {
        public void Poll(InputState state) => recorder.Poll(inner, state);
    }

    private sealed class RecordingPreparer(IAssetPreparer inner, ReplayRecorder recorder) : IAssetPreparer
    {
        public Task PrepareAsync(IReadOnlyCollection<Sprite> sprites, IReadOnlyCollection<SoundClip> sounds, IProgress<float> progress) =>
            recorder.Prepare(inner, sprites, sounds, progress);
    }
}
