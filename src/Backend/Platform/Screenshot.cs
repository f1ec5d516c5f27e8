using Raylib_cs;

namespace Bowhold.Backend.Platform;

/// <summary>Saves what the window shows. Call after drawing and before the frame is presented.</summary>
public static class Screenshot
{
    /// <summary>Writes the viewport's pixels to a PNG at <paramref name="path"/> (folders created); returns an error or null.</summary>
    public static string? Save(string path, Viewport viewport)
    {
        try
        {
            var folder = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"cannot create the folder of {path}: {e.Message}";
        }
        // The back buffer, read before it is swapped; LoadImageFromScreen returns it the right way up.
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (viewport.X != 0 || viewport.Y != 0 || viewport.Width != image.Width || viewport.Height != image.Height)
                Raylib.ImageCrop(ref image, new Rectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height));
            return Raylib.ExportImage(image, Path.GetFullPath(path)) ? null : $"could not write {path}";
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>A new file name in <paramref name="folder"/> for an F12 screenshot.</summary>
    public static string NextPath(string folder, DateTime now)
    {
        string stem = Path.Combine(folder, $"screenshot-{now:yyyyMMdd-HHmmss}");
        string path = stem + ".png";
        for (int i = 2; File.Exists(path); i++) path = $"{stem}-{i}.png";
        return path;
    }
}
