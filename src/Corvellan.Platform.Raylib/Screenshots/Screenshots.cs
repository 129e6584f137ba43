using System.Diagnostics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Corvellan.Platform.Raylib;

/// <summary>PNG pictures of the logical screen (the window's back buffer, or the host's render texture).</summary>
public static class Screenshots
{
    /// <summary>
    /// Writes the texture as an opaque PNG at <paramref name="path"/>, creating its folder. Render
    /// textures are stored bottom row first; the picture is turned the right way up.
    /// </summary>
    public static void Save(RenderTexture2D target, string path)
    {
        var full = PreparedPath(path);
        var image = RL.LoadImageFromTexture(target.Texture);
        RL.ImageFlipVertical(ref image);
        Export(image, full);
    }

    /// <summary>
    /// Writes the lower-left <paramref name="width"/> × <paramref name="height"/> pixels of the window's
    /// back buffer (what the frame drew so far, flushed) as an opaque PNG at <paramref name="path"/>.
    /// </summary>
    public static unsafe void SaveWindow(int width, int height, string path)
    {
        var full = PreparedPath(path);
        // Read the right way up, in RGBA, into memory the image then owns.
        var pixels = Rlgl.ReadScreenPixels(width, height);
        if (pixels == null) throw new IOException("The window's pixels could not be read.");
        Export(new Image { Data = pixels, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 }, full);
    }

    private static string PreparedPath(string path)
    {
        var full = Path.GetFullPath(path);
        if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            throw new ArgumentException($"A screenshot is a .png file: \"{path}\".", nameof(path));
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        return full;
    }

    /// <summary>Writes <paramref name="image"/> without its alpha and frees it.</summary>
    private static void Export(Image image, string full)
    {
        try
        {
            RL.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            if (!RL.ExportImage(image, full)) throw new IOException($"The screenshot could not be written to \"{full}\".");
        }
        finally { RL.UnloadImage(image); }
    }

    /// <summary>The user's pictures folder: <c>xdg-user-dir PICTURES</c>, else ~/Pictures.</summary>
    public static string PicturesFolder()
    {
        try
        {
            using var p = Process.Start(new ProcessStartInfo("xdg-user-dir", "PICTURES")
            {
                RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
            });
            if (p is not null)
            {
                var output = p.StandardOutput.ReadToEnd().Trim();
                p.WaitForExit(2000);
                var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                // xdg-user-dir answers the home folder itself when no pictures folder is configured.
                if (p.ExitCode == 0 && output.Length > 0 && Path.IsPathRooted(output) && output.TrimEnd('/') != home.TrimEnd('/'))
                    return output;
            }
        }
        catch (System.ComponentModel.Win32Exception) { }
        catch (InvalidOperationException) { }
        var mine = Environment.GetFolderPath(Environment.SpecialFolder.MyPictures);
        if (!string.IsNullOrEmpty(mine)) return mine;
        return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), "Pictures");
    }

    /// <summary>A fresh timestamped file name in <paramref name="folder"/>: Corvellan-20250101-120000.png.</summary>
    public static string TimestampedPath(string folder, DateTime now)
    {
        var stem = "Corvellan-" + now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, $"{stem}-{n}.png");
        return path;
    }
}
