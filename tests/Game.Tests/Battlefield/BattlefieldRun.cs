using Bowhold.Engine.Ads;
using Bowhold.Engine.Audio;
using Bowhold.Engine.Storage;
using Bowhold.Engine.Timing;
using Bowhold.Game.Battlefield;
using Bowhold.Game.Session;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Tests.Battlefield;

/// <summary>A run of the real, authored battlefield on the manual clock, its sounds recorded, its ads filled at the given rate.</summary>
public sealed class BattlefieldRun(SettingsStore? store = null, ulong seed = 7, double fill = 1)
    : GameSession(new SessionOptions
    {
        Seed = seed,
        Store = store,
        Sound = new RecordingSoundDevice(),
        Ads = new SimulatedAdSettings { FillRate = fill },
    })
{
    public ManualClockSource Clock => ClockSource!;
    public RecordingSoundDevice Sound => (RecordingSoundDevice)Context.Sound;
    public DayLedger Ledger => Find<DayLedger>();
}
