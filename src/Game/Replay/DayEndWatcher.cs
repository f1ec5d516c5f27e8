using Bowhold.Engine.Scenes;
using Bowhold.Game.Rules.Control;

namespace Bowhold.Game.Replay;

/// <summary>
/// Looks after every frame for a day the battlefield's ledger has just closed, so a recording, its
/// replays and the simulation all take their day-end hashes at the same frame.
/// </summary>
public sealed class DayEndWatcher
{
    private Scene? _scene;
    private DayLedger? _ledger;
    private GameManagager? _gm;
    private int _seen;

    public GameManagager? Game => _gm;

    /// <summary>The day closed by the frame just run, or null.</summary>
    public DayRecord? Check(GameHost host)
    {
        var scene = host.Scene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _ledger = scene?.FindComponent<DayLedger>();
            _gm = scene?.FindComponent<GameManagager>();
            _seen = 0;
        }
        var ledger = _ledger;
        if (ledger is null || ledger.Days.Count <= _seen) return null;
        // A ledger closes at most one day a frame; should two ever close, the later one is reported.
        _seen = ledger.Days.Count;
        return ledger.Days[^1];
    }

    /// <summary>The state hash of the frame just run (see <see cref="StateHash"/>).</summary>
    public string Hash(GameHost host) =>
        _gm is { } gm ? StateHash.Compute(gm, host.Context.Settings, host.Context.Clock.FrameCount) : "";
}
