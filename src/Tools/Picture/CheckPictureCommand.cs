/*
 * Judges a screenshot by pixel statistics instead of comparing it with a reference picture.
 * `Create` turns the command line into one call of `Check`, prints the report to standard output
 * or standard error by outcome, and returns 0 or 1. `Check` walks the pixels once, collecting
 * distinct colours from the whole picture and dark and red counts from a band at the top, then
 * tests those totals and lists every problem together.
 */
using System.CommandLine;
using SkiaSharp;
using Bowhold.Tools.Cli;

namespace Bowhold.Tools.Picture;

/// <summary>
/// <c>bowhold check-picture FILE</c>: tells whether a screenshot shows a drawn game rather than a blank or
/// broken frame — many distinct colours overall, and the HUD's top bar (dark, with the red health bar) present.
/// Used by the smoke tests; exits 1 with the reason when the picture fails.
/// </summary>
public static class CheckPictureCommand
{
    public static Command Create()
    {
        var file = new Argument<string>("FILE") { Description = "The PNG to check" };
        var minColours = new Option<int>("--min-colours") { Description = "Fewest distinct colours a drawn frame has", DefaultValueFactory = _ => 2000 };
        var noHud = new Option<bool>("--no-hud") { Description = "The picture has no top bar (the loading screen)" };
        var cmd = new Command("check-picture", "Check that a screenshot shows the game (smoke tests)") { Hidden = true };
        cmd.Add(file);
        cmd.Add(minColours);
        cmd.Add(noHud);
        cmd.SetAction(parse =>
        {
            var (ok, report) = Check(parse.GetValue(file)!, parse.GetValue(minColours), hud: !parse.GetValue(noHud));
            (ok ? Console.Out : Console.Error).WriteLine(report);
            return ok ? 0 : 1;
        });
        return cmd;
    }

    public static (bool Ok, string Report) Check(string path, int minColours, bool hud = true)
    {
        using var bitmap = SKBitmap.Decode(path);
        if (bitmap is null) return (false, $"{path}: not a readable PNG");
        var colours = new HashSet<uint>();
        int w = bitmap.Width, h = bitmap.Height;
        // Integer arithmetic: a height of 1080 gives 86 rows. Below 13 rows the division gives 0,
        // so the minimum of 1 keeps a band to measure.
        int band = Math.Max(1, h * 8 / 100);
        long dark = 0, red = 0, bandPixels = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var c = bitmap.GetPixel(x, y);
                // Red, green and blue are packed into one number and alpha is left out, so pixels
                // differing only in transparency count as one colour. This must stay above the
                // `continue`, or only the band's colours would be counted.
                colours.Add((uint)c.Red << 16 | (uint)c.Green << 8 | c.Blue);
                if (y >= band) continue;
                bandPixels++;
                // Weighted brightness from 0 to 1. The dark and red tests overlap: (200, 40, 40)
                // comes to about 0.29 and adds to both counts.
                float lum = (0.2126f * c.Red + 0.7152f * c.Green + 0.0722f * c.Blue) / 255f;
                if (lum < 0.3f) dark++;
                if (c.Red > 170 && c.Green < 100 && c.Blue < 100) red++;
            }
        var problems = new List<string>();
        if (colours.Count < minColours) problems.Add($"only {colours.Count} distinct colours (at least {minColours} expected)");
        // At 1920×1080 the band holds 165,120 pixels, so at least 57,792 must be dark. The red
        // threshold below is a plain pixel count and doesn't grow with the picture.
        if (hud && dark < bandPixels * 0.35) problems.Add($"the top bar is missing ({dark * 100 / Math.Max(1, bandPixels)} % dark pixels in the top band)");
        if (hud && red < 50) problems.Add($"no health bar in the top bar ({red} red pixels)");
        string summary = $"{path}: {w}×{h}, {colours.Count} colours, top band {dark * 100 / Math.Max(1, bandPixels)} % dark, {red} health-bar pixels";
        return problems.Count == 0 ? (true, summary + ": ok") : (false, summary + ": " + string.Join("; ", problems));
    }
}
