/*
 * Pairs each backdrop's resource name with the method that paints it, so a caller can produce them
 * all from one list.
 */
using Vastrel.ArtGen.Raster;

namespace Vastrel.ArtGen.World;

/// <summary>Every 1280×720 backdrop, by the resource name it is written under (Backgrounds/NAME).</summary>
static class Backgrounds
{
    /// <summary>
    /// The entries are method references, so building the array paints nothing; painting starts
    /// when Draw is invoked.
    /// </summary>
    public static readonly (string Name, Func<Canvas> Draw)[] All =
    [
        ("battle_normal", ArenaBackground.Normal),
        ("battle_shadow", ArenaBackground.Shadow),
        ("village", VillageBackground.Draw),
        ("mine", MineBackground.Draw),
        ("shop", Interiors.Shop),
        ("blacksmith", Interiors.Blacksmith),
        ("combine", Interiors.Combine),
        ("repair", Interiors.Repair),
        ("arena", Interiors.ArenaLobby),
        ("hall", Interiors.Hall),
    ];
}
