using Bowhold.Backend.Rendering;
using Bowhold.Desktop.Rendering;

namespace Bowhold.Desktop.Tests;

public class FontTests
{
    [Fact]
    public void Text_is_drawn_from_a_font_size_at_most_a_fifth_above_it()
    {
        for (float size = 12; size <= 156; size += 0.25f)
        {
            int baseSize = FontSet.BaseSizeFor(size);
            Assert.True(baseSize >= size - 0.5f && baseSize <= size * 1.2f + 0.5f, $"{size} px drawn from {baseSize} px");
        }
        Assert.Equal(12, FontSet.BaseSizeFor(4));
        Assert.Equal(156, FontSet.BaseSizeFor(400));
    }

    [Theory]
    [InlineData("fonts", "fonts")]                  // Linux and Windows packages: fonts/ beside the executable
    [InlineData("../Resources/fonts", "Resources")] // the macOS bundle: Contents/MacOS/bowhold, Contents/Resources/fonts
    [InlineData(null, null)]                        // a development build: the system's copy
    public void The_packages_own_font_comes_before_the_systems(string? folder, string? expectedPart)
    {
        using var temp = new TempDir();
        string program = Path.Combine(temp.Path, "Contents", "MacOS");
        Directory.CreateDirectory(program);
        if (folder is not null)
        {
            string fonts = Path.GetFullPath(Path.Combine(program, folder));
            Directory.CreateDirectory(fonts);
            File.WriteAllText(Path.Combine(fonts, FontSet.RegularFile), "font");
        }
        string found = FontSet.Locate(FontSet.RegularFile, program);
        if (expectedPart is null) Assert.Equal(Path.Combine(FontSet.SystemFolder, FontSet.RegularFile), found);
        else
        {
            Assert.True(File.Exists(found), found);
            Assert.StartsWith(temp.Path, found);
            Assert.Contains($"{Path.DirectorySeparatorChar}{expectedPart}{Path.DirectorySeparatorChar}", found);
        }
        // the bold file is looked for on its own: absent here, so the system's path
        Assert.Equal(Path.Combine(FontSet.SystemFolder, FontSet.BoldFile), FontSet.Locate(FontSet.BoldFile, program));
    }
}

/// <summary>Every character of the game's texts is one the fonts are loaded with and have a glyph for.</summary>
public class FontCoverageTests
{
    public static TheoryData<string> Fonts => new() { FontSet.RegularPath, FontSet.BoldPath };

    [Fact]
    public void The_game_texts_are_collected_from_the_code_and_the_data()
    {
        var texts = GameTexts.All().ToList();
        // The ad status labels (code) and an enemy's name (built-in catalogue).
        Assert.Contains("reklamı kapattın neden ? ", texts);
        Assert.Contains(texts, t => t.Contains("\"Goblin Archer\"", StringComparison.Ordinal));
        foreach (char c in "ışüçö×…—")
            Assert.Contains(c, GameTexts.CodePoints);
    }

    [Theory]
    [MemberData(nameof(Fonts))]
    public unsafe void Every_character_of_the_game_texts_is_loaded_and_drawn_by_the_font(string path)
    {
        Assert.True(File.Exists(path), $"{path} is missing (package fonts-dejavu-core)");
        var loaded = FontSet.CodepointsFor(GameTexts.CodePoints).ToHashSet();
        var notLoaded = GameTexts.CodePoints.Where(c => !loaded.Contains(c)).ToList();
        Assert.True(notLoaded.Count == 0, "not loaded: " + Describe(notLoaded));

        // Ask the font file itself which of the loaded characters it can draw: a glyph it lacks has no
        // advance and no image (the space has an advance).
        byte[] data = File.ReadAllBytes(path);
        int[] codepoints = [.. GameTexts.CodePoints.Order()];
        var lacking = new List<int>();
        fixed (byte* d = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = Raylib_cs.Raylib.LoadFontData(d, data.Length, 20, cps, codepoints.Length, Raylib_cs.FontType.Default);
            Assert.True(glyphs != null, $"{path} could not be read");
            try
            {
                for (int i = 0; i < codepoints.Length; i++)
                    if (glyphs[i].AdvanceX <= 0 && glyphs[i].Image.Width <= 0) lacking.Add(codepoints[i]);
            }
            finally { Raylib_cs.Raylib.UnloadFontData(glyphs, codepoints.Length); }
        }
        Assert.True(lacking.Count == 0, $"{path} has no glyph for: " + Describe(lacking));
    }

    private static string Describe(IEnumerable<int> codepoints) =>
        string.Join(", ", codepoints.Select(c => $"U+{c:X4} '{char.ConvertFromUtf32(c)}'") );
}
