/*
 * Checks that ElfSymbols finds functions by name in a real shared library and rejects files that
 * are not one. The first test needs the packaged Linux library beside the test binaries.
 */
using Bowhold.Backend.Platform;

namespace Bowhold.Backend.Tests;

public sealed class ElfSymbolsTests
{
    private static readonly string Library = Path.Combine(AppContext.BaseDirectory, "runtimes", "linux-x64", "native", "libraylib.so");

    [Fact]
    public void The_packaged_window_library_lists_the_button_callback_setter_the_input_chains_to()
    {
        // The last name is not in the library: it must be missing from the result, not raise an
        // error.
        var symbols = ElfSymbols.Read(Library, "glfwSetMouseButtonCallback", "GetWindowHandle", "IsMouseButtonDown", "no_such_function");
        // Ordinal order puts capitals first, so "glfw..." comes last.
        Assert.Equal(["GetWindowHandle", "IsMouseButtonDown", "glfwSetMouseButtonCallback"], symbols.Keys.Order(StringComparer.Ordinal));
        Assert.All(symbols.Values, v => Assert.NotEqual(0UL, v));
    }

    /// <summary>
    /// An empty file, the four magic bytes with nothing after them, and the start of a script.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { 0x7f, (byte)'E', (byte)'L', (byte)'F' })]
    [InlineData(new byte[] { (byte)'#', (byte)'!', (byte)'/', (byte)'b', (byte)'i', (byte)'n' })]
    public void A_file_that_is_not_a_whole_elf_file_is_refused_with_a_reason(byte[] content)
    {
        string file = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(file, content);
            var e = Assert.Throws<InvalidDataException>(() => ElfSymbols.Read(file, "x"));
            Assert.Contains(file, e.Message);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
