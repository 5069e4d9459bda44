/*
 * Saves a canvas as an RGBA PNG, first making the target folder, because File.Create throws when a
 * parent folder is missing.
 */
using StbImageWriteSharp;

namespace Vastrel.ArtGen.Raster;

public static class PngFile
{
    public static void Save(Canvas c, string file)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var stream = File.Create(file);
        new ImageWriter().WritePng(c.ToRgba8(), c.PixelWidth, c.PixelHeight, ColorComponents.RedGreenBlueAlpha, stream);
    }
}
