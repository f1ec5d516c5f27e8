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
