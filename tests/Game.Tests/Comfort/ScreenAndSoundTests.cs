/*
 * Checks the layout of the screens and the path from the volume sliders to the sound device. The
 * layout tests build a field with a given window size or UI scale, open a page, run a frame and
 * measure the resulting rectangles in screen pixels. The sound test clicks the sliders and then
 * compares the settings, the device and the output of a playing loop, with frames in between
 * because each stage picks up the change in turn.
 */
using System.Numerics;
using Bowhold.Engine.Input;
using Bowhold.Engine.Scenes;
using Bowhold.Engine.UI;
using Bowhold.Game.Comfort;
using Bowhold.Game.Rules.Presentation;
using Bowhold.Game.Screens;

namespace Bowhold.Game.Tests.Comfort;

public sealed class ScreenAndSoundTests
{
    /// <summary>
    /// Crosses three window sizes with six pages, which makes 18 cases for each UI scale on offer.
    /// </summary>
    public static TheoryData<int, int, int, string> Screens()
    {
        var data = new TheoryData<int, int, int, string>();
        foreach (var (w, h) in new[] { (960, 540), (1920, 1080), (1280, 800) })
            foreach (int scale in GameSettings.UiScales)
                foreach (var page in new[] { "between days", "pause", "settings", "howto", "reset", "hints" })
                    data.Add(w, h, scale, page);
        return data;
    }

    [Theory]
    [MemberData(nameof(Screens))]
    public void No_widget_leaves_the_screen_at_any_window_size_and_ui_scale(int width, int height, int scale, string page)
    {
        var settings = GameSettings.InMemory();
        // Set before the field is built, so the very first layout already uses this scale.
        settings.UiScalePercent = scale;
        var f = new ComfortField(settings, width: width, height: height);
        f.Frames(3);
        // The page "between days" has no case: it is what the field shows after its first frames.
        switch (page)
        {
            case "pause": f.Pause.OpenPause(); break;
            case "settings": f.Pause.OpenPause(); f.Pause.OpenSettings(); break;
            case "howto": f.Pause.OpenPause(); f.Pause.OpenHowToPlay(); break;
            case "reset": f.Pause.OpenPause(); f.Pause.OpenSettings(); f.Pause.AskReset(); break;
            case "hints":
                f.Hints.Show(FirstRunHint.ChangeSpeed);
                f.Bonus.AdMenuOpened();
                break;
        }
        f.Frames(1);

        var draws = new List<UiDraw>();
        f.Scene.Ui.Collect(draws, f.Context.Screen);
        // Without this an empty list would let the loop below pass with nothing checked.
        Assert.NotEmpty(draws);
        foreach (var d in draws)
        {
            var r = d.Rect;
            // Y counts from the bottom, so Top is the upper edge and is held against the height.
            // Half a pixel is allowed for rounding: in a 960 px window a right edge at 960.4
            // passes and one at 960.6 fails.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.Right <= width + 0.5f && r.Top <= height + 0.5f,
                $"{d.Kind} '{d.Text ?? d.Sprite?.Name}' at {r} is off a {width}x{height} screen at {scale} %");
        }
    }

    private static ScreenRect RectOf(ComfortField f, string binding)
    {
        var b = f.Scene.Ui.FindButton(binding) ?? throw new InvalidOperationException(binding);
        Assert.True(f.Scene.Ui.TryGetScreenRect(b.Owner, f.Context.Screen, out var r));
        return r;
    }

    private static void SameRect(ScreenRect expected, ScreenRect actual)
    {
        foreach (var (e, a) in new[] { (expected.X, actual.X), (expected.Y, actual.Y), (expected.Width, actual.Width), (expected.Height, actual.Height) })
            Assert.True(MathF.Abs(e - a) < 0.01f, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void The_ui_scale_enlarges_what_has_room_and_keeps_the_top_bar_the_menu_and_the_buttons_beside_it_as_they_are()
    {
        // Brings a field to the same state at either scale, with a hint and the pause page both
        // open, so that any difference between two fields comes from the scale alone.
        ComfortField At(int scale)
        {
            var s = GameSettings.InMemory();
            s.UiScalePercent = scale;
            var f = new ComfortField(s);
            f.Frames(3);
            f.Hints.Show(FirstRunHint.ChangeSpeed);
            f.Pause.OpenPause();
            f.Frames(1);
            return f;
        }
        var normal = At(100);
        var large = At(150);

        Assert.Equal(1.5f, RectOf(large, "FirstRunHints.SkipAll").Width / RectOf(normal, "FirstRunHints.SkipAll").Width, 3);
        SameRect(RectOf(normal, "sound.NoSound"), RectOf(large, "sound.NoSound"));
        SameRect(RectOf(normal, "sound.LowSound"), RectOf(large, "sound.LowSound"));
        // The pause panel grows as far as the screen allows (keeping its margin), not further.
        float room = MathF.Min(1f, (1080 / 1.5f - 2 * UiScaler.Margin) / ComfortPanels.PauseSize.Y);
        // Makes sure the screen really limits the panel; with room at 1 the next check would only
        // repeat the plain factor of 1.5. If room were 0.9, the button would grow 1.35 times.
        Assert.True(room < 1f);
        Assert.Equal(1.5f * room, RectOf(large, "PauseMenu.Resume").Width / RectOf(normal, "PauseMenu.Resume").Width, 3);
        SameRect(RectOf(normal, "GameManagager.SpeedButton"), RectOf(large, "GameManagager.SpeedButton"));
        SameRect(RectOf(normal, "GameManagager.NextDayButton"), RectOf(large, "GameManagager.NextDayButton"));

        // The setting applies at once when changed on the settings page.
        Assert.True(normal.Press(Game.Screens.PauseMenu.Buttons.OpenSettings));
        // The field built at 100 is switched to 150 while running and must end up with the same
        // rectangle as the one built at 150.
        Assert.True(normal.Press(Game.Screens.SettingsScreen.Buttons.SetUiScale.With(150)));
        normal.Frames(1);
        SameRect(RectOf(large, "FirstRunHints.SkipAll"), RectOf(normal, "FirstRunHints.SkipAll"));
    }

    [Fact]
    public void The_volume_sliders_set_the_device_at_once_and_the_scene_buttons_work_below_the_music_slider()
    {
        var f = new ComfortField();
        f.Frames(3);
        f.Key(Key.Escape);
        Assert.True(f.Press(Game.Screens.PauseMenu.Buttons.OpenSettings));
        f.Frames(1);
        var screen = f.Scene.FindComponent<SettingsScreen>()!;
        // Between days the calm theme is what sounds; it was the first piece started.
        Assert.Equal(4, f.Sound.LoopVolumes.Count);
        // The lowest key belongs to the loop that was started first.
        var loop = f.Sound.LoopVolumes.Keys.Min();

        Assert.True(f.Scene.Ui.TryGetScreenRect(screen.musicSlider!.Owner, f.Context.Screen, out var bar));
        // Clicks a quarter of the way along: a bar from 100 with a width of 400 is hit at 200,
        // which sets 0.25.
        f.Input.Click(new Vector2(bar.X + bar.Width * 0.25f, bar.Center.Y));
        f.Frames(1); // the press sets the slider, and the device follows in the same frame
        Assert.Equal(0.25f, f.Settings.MusicVolume, 2);
        Assert.Equal(f.Settings.MusicVolume, f.Sound.MusicVolume);
        Assert.Equal(1f, f.Sound.EffectsVolume);
        f.Frames(1);
        // The loop's output is a product of two levels, the scene's own and the slider's, so
        // either can change without touching the other.
        Assert.Equal(sound.NormalVolume * f.Settings.MusicVolume, f.Sound.LoopOutputVolume(loop)!.Value, 5);
        Assert.Equal("25 %", screen.musicValue!.Text);

        Assert.True(f.Scene.Ui.TryGetScreenRect(screen.effectsSlider!.Owner, f.Context.Screen, out var effectsBar));
        f.Input.Click(new Vector2(effectsBar.X + effectsBar.Width * 0.6f, effectsBar.Center.Y));
        f.Frames(2);
        Assert.Equal(0.6f, f.Sound.EffectsVolume, 2);
        Assert.Equal(0.25f, f.Settings.MusicVolume, 2);

        // The LOW button (behind the pause screen here, pressed as its operation) lowers the scene's level, not the slider.
        f.Music.LowSound();
        f.Frames(2); // the level reaches the source, then its voice
        // Only the scene's factor has changed; the slider still reads 0.25, as the next line
        // checks.
        Assert.Equal(sound.LowVolume * f.Settings.MusicVolume, f.Sound.LoopOutputVolume(loop)!.Value, 5);
        Assert.Equal(0.25f, screen.musicSlider.Value, 2);
        Assert.Contains("LOW", screen.musicButtonsNote!.Text);
        f.Music.LowSound();
        f.Music.NoSound();
        f.Frames(2);
        // Muting shows in three places: the loop's output is zero, the note says so and the slider
        // takes the muted fill.
        Assert.Equal(0f, f.Sound.LoopOutputVolume(loop));
        Assert.Contains("muted", screen.musicButtonsNote.Text);
        Assert.Equal(SettingsScreen.MutedFill, screen.musicSlider.FillColor);
    }
}
