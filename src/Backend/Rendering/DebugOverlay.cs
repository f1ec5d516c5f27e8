/*
 * Averages frame timings over windows of at least half a second and turns the latest averages,
 * with the caller's render counts, into a text panel. Add is fed once per frame; Collect only
 * reads the published averages and appends draw commands to the caller's list, drawing nothing
 * itself.
 */
using Bowhold.Engine.Graphics;
using Bowhold.Engine.UI;

namespace Bowhold.Backend.Rendering;

/// <summary>Frame timing kept over the last half second, for the F3 overlay.</summary>
public sealed class FrameTimes
{
    /// <summary>
    /// In seconds; negative means no window has begun, so times passed to Add must not be negative.
    /// </summary>
    private double _windowStart = -1;
    private int _frames;
    private double _update, _draw;

    public double Fps { get; private set; }
    public double FrameMs { get; private set; }
    public double UpdateMs { get; private set; }
    public double DrawMs { get; private set; }

    public void Add(double now, double updateMs, double drawMs)
    {
        if (_windowStart < 0) _windowStart = now;
        _frames++;
        _update += updateMs;
        _draw += drawMs;
        double span = now - _windowStart;
        // Until the window is long enough the previous averages stay published, zero before the
        // first one completes.
        if (span < 0.5) return;
        // For example, 30 frames over 0.5 s give 60 fps and 16.67 ms a frame.
        Fps = _frames / span;
        FrameMs = span * 1000.0 / _frames;
        UpdateMs = _update / _frames;
        DrawMs = _draw / _frames;
        _windowStart = now;
        _frames = 0;
        _update = _draw = 0;
    }
}

/// <summary>The F3 overlay: frame rate, frame cost and what was drawn.</summary>
public static class DebugOverlay
{
    public static void Collect(List<UiDraw> into, float viewHeight, FrameTimes times, RenderStats stats, int objects, int pages, float ppu)
    {
        string[] lines =
        [
            $"{times.Fps:0} fps   frame {times.FrameMs:0.00} ms",
            $"update {times.UpdateMs:0.00} ms   draw {times.DrawMs:0.00} ms",
            $"objects {objects}   sprites {stats.Sprites}   ui {stats.UiDraws}",
            $"texture switches {stats.TextureSwitches}   pages {pages}   {ppu:0} px/unit",
        ];
        const float size = 16f, line = 20f;
        // Four lines make 4 × 20 + 12 = 92, leaving 6 above and below the text.
        float height = line * lines.Length + 12;
        into.Add(new UiDraw(UiDrawKind.Image, new ScreenRect(6, viewHeight - 6 - height, 360, height), new Color(0, 0, 0, 0.65f), CornerRadius: 6));
        // Screen y grows upwards, so each later line subtracts one more line height.
        for (int i = 0; i < lines.Length; i++)
            into.Add(new UiDraw(UiDrawKind.Text, new ScreenRect(14, viewHeight - 12 - line * (i + 1), 340, line), Color.White,
                Text: lines[i], FontSize: size, Align: TextAlign.Left));
    }
}
