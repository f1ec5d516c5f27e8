using Bowhold.Engine;
using Bowhold.Engine.Ads;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Graphics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Storage;
using Bowhold.Engine.Timing;

using Bowhold.Game.Autoplay;
using Bowhold.Game.Replay;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Session;

namespace Bowhold.Tools.Replay;

/// <summary>A day end met by a replay: its hash, and the hash the recording holds at that frame (null when the recorded run's day did not end there).</summary>
public sealed record ReplayDay(int Day, long Frame, string Hash, string? RecordedHash)
{
    public bool Matches => RecordedHash == Hash;
}

public sealed class ReplayResult
{
    public List<ReplayDay> Days { get; } = [];
    public long Frames { get; set; }

    /// <summary>The recording stops without its end line (the recorded run was cut short).</summary>
    public bool Truncated { get; set; }

    /// <summary>The first point at which the replay left the recording, or null when it followed it to the end.</summary>
    public string? Divergence { get; set; }

    public bool Faithful => Divergence is null;
}

/// <summary>The replay went somewhere the recording did not: a button it pressed is not there.</summary>
public sealed class ReplayDivergedException(string message) : Exception(message);

/// <summary>
/// Runs a recording headless on the manual clock: the recorded steps, the recorded input at step 3 (the
/// buttons pressed by code first, then the pointer and keys), background loads handed over at the
/// recorded frames and the ad close requests after them. It checks every day end against the recording.
/// </summary>
public static class ReplayRunner
{
    /// <summary>Runs the whole recording; <paramref name="onDay"/> sees every day end as it happens.</summary>
    public static ReplayResult Run(ReplayReader reader, Log? log = null, Action<ReplayDay>? onDay = null, Action<GameHost>? onFrame = null)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var h = reader.Header;
        var store = new MemorySettingsStore();
        foreach (var (k, v) in h.SavedInts) store.SetInt(k, v);
        foreach (var (k, v) in h.SavedFloats) store.SetFloat(k, v);
        var input = new ReplayInput();
        var preparer = new GatedPreparer();
        using var session = new GameSession(new SessionOptions
        {
            Seed = h.Seed,
            AdSeed = h.AdSeed,
            Ads = new SimulatedAdSettings
            {
                FillRate = h.AdsFill,
                ShowFailureRate = h.AdsFailShow,
                LoadLatency = h.AdLoadLatency,
                AdDuration = h.AdDuration,
                AutoClose = h.AdAutoClose,
            },
            Step = 0,
            Store = store,
            Log = log ?? new Log(),
            Input = host =>
            {
                input.Host = host;
                return input;
            },
            Screen = (h.ScreenWidth, h.ScreenHeight),
            AssetPreparer = preparer,
            Game = new GameOptions
            {
                SkipLoadingScreen = h.SkipLoading,
                OpenTab = h.OpenTab,
                CataloguePath = h.Catalogue,
            },
        });
        var ctx = session.Context;
        var host = session.Host;
        var source = session.ClockSource!;
        var clock = ctx.Clock;

        var result = new ReplayResult();
        var days = new DayEndWatcher();
        while (reader.Next() is { } f)
        {
            long frame = result.Frames + 1;
            if (f.Screen is { } s)
            {
                ctx.Screen.Width = s.Width;
                ctx.Screen.Height = s.Height;
            }
            source.NextStep = f.Step;
            foreach (var r in f.Ready) preparer.Release(r);
            input.Frame = f;
            input.FrameNumber = frame;
            input.Polled = false;
            try
            {
                host.RunFrame();
            }
            catch (ReplayDivergedException e)
            {
                result.Frames = frame;
                result.Divergence = e.Message;
                break;
            }
            result.Frames = frame;
            onFrame?.Invoke(host);
            if (input.Polled != f.Polled)
            {
                result.Divergence ??= f.Polled
                    ? $"frame {frame}: the recorded run read the input here, the replay did not (a full-screen ad is on screen in the replay only)"
                    : $"frame {frame}: the replay read the input here, the recorded run did not (a full-screen ad was on screen in the recording only)";
            }
            if (f.AdClose) ctx.Ads.Presentation?.CloseRequested = true;

            var ended = days.Check(host);
            if (ended is not null)
            {
                var day = new ReplayDay(ended.Day, clock.FrameCount, days.Hash(host), f.Day?.Hash);
                result.Days.Add(day);
                if (day.RecordedHash is null)
                    result.Divergence ??= $"frame {frame}: the replay ends day {day.Day} here, the recording does not";
                else if (!day.Matches)
                    result.Divergence ??= $"day {day.Day} (frame {frame}): state hash {day.Hash}, the recording has {day.RecordedHash}";
                onDay?.Invoke(day);
            }
            else if (f.Day is { } recorded)
            {
                result.Divergence ??= $"frame {frame}: the recording ends day {recorded.Day} here, the replay does not";
            }
        }
        result.Truncated = reader.IsTruncated;
        return result;
    }

    /// <summary>The recorded input of the frame under way.</summary>
    private sealed class ReplayInput : IInputSource
    {
        public GameHost? Host;
        public ReplayFrame? Frame;
        public long FrameNumber;
        public bool Polled;

        public void Poll(InputState state)
        {
            Polled = true;
            var f = Frame;
            state.ClearFrameEvents();
            state.ReleaseAllKeys();
            if (f is null) return;
            var ui = Host?.Scene?.Ui;
            foreach (var press in f.Presses)
            {
                var button = ui is null ? null : Find(ui, press);
                if (button is null)
                    throw new ReplayDivergedException($"frame {FrameNumber}: the recording presses '{press}', which is not on screen in the replay");
                if (!button.Press())
                    throw new ReplayDivergedException($"frame {FrameNumber}: the recording presses '{press}', which does not take the press in the replay");
            }
            foreach (var k in f.Keys) state.SetKeyDown(k);
            state.PointerPosition = f.Pointer;
            state.PointerHeld = f.PointerHeld;
            state.PointerPressed = f.PointerPressed;
            state.PointerReleased = f.PointerReleased;
        }

        private static Engine.UI.Button? Find(Engine.UI.UiSystem ui, ButtonRef press)
        {
            int seen = 0;
            foreach (var b in ui.Buttons)
            {
                if (!b.IsLive || b.BindingName != press.Binding) continue;
                if (seen++ == press.Occurrence) return b;
            }
            return null;
        }
    }

    /// <summary>Background loads complete at the frames the recording says, not when the machine gets round to them.</summary>
    private sealed class GatedPreparer : IAssetPreparer
    {
        private readonly Dictionary<int, TaskCompletionSource> _pending = [];
        private readonly Dictionary<int, string?> _released = [];
        private int _next;

        public Task PrepareAsync(IReadOnlyCollection<Sprite> sprites, IReadOnlyCollection<SoundClip> sounds, IProgress<float> progress)
        {
            int id = _next++;
            if (_released.Remove(id, out var error))
            {
                progress.Report(1f);
                return error is null ? Task.CompletedTask : Task.FromException(new InvalidOperationException(error));
            }
            var tcs = new TaskCompletionSource();
            _pending[id] = tcs;
            return tcs.Task;
        }

        public void Release(LoadOutcome outcome)
        {
            if (_pending.Remove(outcome.Load, out var tcs))
            {
                if (outcome.Error is null) tcs.SetResult();
                else tcs.SetException(new InvalidOperationException(outcome.Error));
            }
            else
            {
                // Ready within the frame it began: the load starts later in this very frame.
                _released[outcome.Load] = outcome.Error;
            }
        }
    }
}
