using Bowhold.Desktop.Rendering;

namespace Bowhold.Desktop.Demo;

/// <summary>An ad panel for the demo (<c>--demo --demo-ad</c>): the overlay's look and countdown without an ad network.</summary>
internal sealed class DemoAdPanel(double startedAt, bool rewarded, double duration)
{
    public AdView View(double now)
    {
        double elapsed = Math.Max(0, now - startedAt);
        return new AdView(rewarded, elapsed, duration, RewardEarned: rewarded && elapsed >= duration);
    }
}
