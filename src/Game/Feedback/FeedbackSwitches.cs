namespace Bowhold.Game.Feedback;

/// <summary>The player's switches for the feedback that can be turned off.</summary>
public interface IFeedbackSwitches
{
    bool DamageNumbers { get; }
    bool ScreenShake { get; }
}

/// <summary>
/// Where the feedback reads the player's switches. Both are on until the settings are connected
/// (<see cref="Connect"/>); a scene may carry its own switches instead (<see cref="FeedbackHub.Switches"/>).
/// </summary>
public static class FeedbackSwitches
{
    private sealed class AllOn : IFeedbackSwitches
    {
        public bool DamageNumbers => true;
        public bool ScreenShake => true;
    }

    private sealed class Delegated(Func<bool> damageNumbers, Func<bool> screenShake) : IFeedbackSwitches
    {
        public bool DamageNumbers => damageNumbers();
        public bool ScreenShake => screenShake();
    }

    public static readonly IFeedbackSwitches On = new AllOn();

    private static volatile IFeedbackSwitches _current = On;

    public static IFeedbackSwitches Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value), "the feedback switches cannot be null; use FeedbackSwitches.On");
    }

    /// <summary>Reads the two switches from the settings, live (a change applies at the next hit or castle hit).</summary>
    public static void Connect(Func<bool> damageNumbers, Func<bool> screenShake)
    {
        ArgumentNullException.ThrowIfNull(damageNumbers);
        ArgumentNullException.ThrowIfNull(screenShake);
        Current = new Delegated(damageNumbers, screenShake);
    }

    /// <summary>Switches read live from wherever the settings are kept.</summary>
    public static IFeedbackSwitches From(Func<bool> damageNumbers, Func<bool> screenShake) => new Delegated(damageNumbers, screenShake);

    /// <summary>Switches that stay as given (tests, a scene that wants them fixed).</summary>
    public static IFeedbackSwitches Fixed(bool damageNumbers, bool screenShake) => new Delegated(() => damageNumbers, () => screenShake);
}
