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
}
