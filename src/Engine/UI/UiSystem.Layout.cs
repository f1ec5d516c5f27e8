using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;

namespace Bowhold.Engine.UI;

public sealed partial class UiSystem
{
    /// <summary>Step 3 of a frame: hover, press and release over buttons; a press that began over the UI does not reach the game as a held pointer.</summary>
    public void ProcessInput(InputState input, ScreenInfo screen)
    {
        _ = input;
        _ = screen;
    }

    /// <summary>Fills <paramref name="into"/> with the visible widgets of every canvas, in drawing order.</summary>
    public void Collect(List<UiDraw> into, ScreenInfo screen)
    {
        into.Clear();
        _ = screen;
    }
}
