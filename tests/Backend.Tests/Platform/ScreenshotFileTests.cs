/*
 * Checks that Screenshot.WriteWhole either puts the full picture at its path or returns an error
 * and leaves nothing extra. xUnit builds a new instance for each case, so each one gets its own
 * folder, removed by Dispose.
 */
using Bowhold.Backend.Platform;

namespace Bowhold.Backend.Tests;

public sealed class ScreenshotFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "bowhold-shot-" + Guid.NewGuid().ToString("N"));

    public ScreenshotFileTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>What stands at the picture's path beforehand, and whether the picture can take its place.</summary>
    public static TheoryData<string, bool> Targets => new()
    {
        { "nothing", true },
        { "an older picture", true },
        { "a folder", false },
    };

    [Theory]
    [MemberData(nameof(Targets))]
    public void A_picture_is_written_whole_or_not_at_all_and_leaves_no_part_file(string before, bool written)
    {
        string path = Path.Combine(_dir, "shot.png");
        if (before == "an older picture") File.WriteAllBytes(path, [1, 2, 3, 4, 5, 6, 7, 8, 9]);
        if (before == "a folder") Directory.CreateDirectory(path);
        // Longer than the 9 old bytes, and the values wrap after 255, so a cut or mixed file would
        // not compare equal.
        byte[] picture = [.. Enumerable.Range(0, 5000).Select(i => (byte)i)];

        string? error = Screenshot.WriteWhole(path, picture);

        Assert.Equal(written, error is null);
        if (written) Assert.Equal(picture, File.ReadAllBytes(path));
        else Assert.Contains(path, error);
        // Even on failure one entry remains: the folder that blocked the path.
        Assert.Equal([path], Directory.EnumerateFileSystemEntries(_dir));
    }
}
