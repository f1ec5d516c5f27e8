using Bowhold.Engine;
using Bowhold.Engine.Ads;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Diagnostics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.Storage;
using Bowhold.Engine.Timing;

namespace Bowhold.Game.Autoplay;

/// <summary>
/// The engine as the headless tools run it (simulate, replay, fuzz, bench): silent sound, the given clock and
/// store, and the simulated ad network handing its events to this context's own queue.
/// </summary>
public static class HeadlessGame
{
    public static EngineContext Context(Clock clock, ulong seed, Log log, SettingsStore store, SimulatedAdSettings ads, ulong adSeed, IInputSource? input = null)
    {
        var ctx = new EngineContext(clock, input ?? new ScriptedInput(), new GameRandom(seed), log, new RecordingSoundDevice { Limit = 0 }, store);
        ctx.Ads = new SimulatedAdNetwork(ads, ctx.MainThread, clock, adSeed);
        return ctx;
    }
}
