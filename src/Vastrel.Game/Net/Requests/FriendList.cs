namespace Vastrel.Game.Net.Requests;

/// <summary>One friend of a friends list: player id, name and flag code.</summary>
public readonly record struct FriendEntry(string Id, string Name, string FlagCode);

/// <summary>The friends-list text ("id^name^flag|…|"): the one decoder of it.</summary>
public static class FriendList
{
    /// <summary>The entries of <paramref name="list"/>; "0" or empty is no friend. The piece after the final '|' is not an entry.</summary>
    public static FriendEntry[] Parse(string list, int limit)
    {
        if (string.IsNullOrEmpty(list) || list == "0") return [];
        var pieces = list.Split('|');
        int count = Math.Min(pieces.Length - 1, limit);
        if (count <= 0) return [];
        var result = new FriendEntry[count];
        for (int i = 0; i < count; i++)
        {
            var f = pieces[i].Split('^');
            result[i] = new FriendEntry(f[0], f.Length > 1 ? f[1] : "", f.Length > 2 ? f[2] : "");
        }
        return result;
    }
}
