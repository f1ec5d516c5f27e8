using Raylib_cs;

namespace Bowhold.Backend.Platform;

/// <summary>Saves what the window shows. Call after drawing and before the frame is presented.</summary>
public static class Screenshot
{
    /// <summary>Writes the viewport's pixels to a PNG at <paramref name="path"/> (folders created); returns an error or null.</summary>
    public static unsafe string? Save(string path, Viewport viewport)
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
        byte[] png;
        try
        {
            if (viewport.X != 0 || viewport.Y != 0 || viewport.Width != image.Width || viewport.Height != image.Height)
                Raylib.ImageCrop(ref image, new Rectangle(viewport.X, viewport.Y, viewport.Width, viewport.Height));
            // Encoded in memory and written here: the library's own file writer counts a short write as success.
            int size = 0;
            byte* data;
            fixed (byte* type = ".png\0"u8) data = (byte*)Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (data == null || size <= 0) return $"could not encode the picture for {path}";
            png = new ReadOnlySpan<byte>(data, size).ToArray();
            Raylib.MemFree(data);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        return WriteWhole(Path.GetFullPath(path), png);
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> beside <paramref name="path"/> and renames the file over it once complete, so
    /// the file is never there half written; returns an error (nothing left behind) or null.
    /// </summary>
    public static string? WriteWhole(string path, byte[] bytes)
    {
        string temp = path + ".part";
        try
        {
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { File.Delete(temp); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            return $"could not write {path}: {e.Message}";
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
