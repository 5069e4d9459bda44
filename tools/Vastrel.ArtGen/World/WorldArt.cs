namespace Vastrel.ArtGen.World;

/// <summary>The world and battle presentation art: backdrops, village pieces, battle UI and the crafts' animations.</summary>
public static class WorldArt
{
    public static void WriteAll(string resourcesRoot)
    {
        foreach (var (name, draw) in Backgrounds.All)
            Raster.PngFile.Save(draw(), System.IO.Path.Combine(resourcesRoot, "Backgrounds", name + ".png"));
    }

    public static void ContactSheet(string resourcesRoot, string outDir)
    {
    }
}
