using System.Globalization;

namespace Vastrel.Game.Foundation;

/// <summary>Random hint lines for the village guide.</summary>
public static class NpcSpeech
{
    /// <summary>
    /// One of the hints "npc_info_1" to "npc_info_33" except 13 and 21, which are redrawn from
    /// the first eleven, so those come up more often.
    /// </summary>
    public static string GetHelpSpeech()
    {
        int n = GameContext.Rng.Next(1, 34);
        if (n == 13 || n == 21) n = GameContext.Rng.Next(1, 12);
        return Language.GetData("npc_info_" + n.ToString(CultureInfo.InvariantCulture));
    }
}
