using Vastrel.Engine.Scenes;
using Vastrel.Engine.UI;
using Vastrel.Game.Battle;
using Vastrel.Game.Foundation;
using Vastrel.Game.Shell;

namespace Vastrel.Game.Social;

/// <summary>What the social screens share: building a panel or a row from its layout, and finding its widgets.</summary>
internal static class SocialScreen
{
    public static T? Get<T>(Node root, string path) where T : Component => root.Find(path)?.GetComponent<T>();

    /// <summary>The label on a button built with a text.</summary>
    public static Label? TextOf(Button? button) => button?.Node.Find("Text")?.GetComponent<Label>();

    public static void SetText(Label? label, string text)
    {
        if (label is not null) label.Text = text;
    }

    public static string T(string key) => Language.GetData(key);

    /// <summary>
    /// The scene's object pool with the pool <paramref name="name"/> in it: made beside
    /// <paramref name="near"/> when the scene has none, and the named pool added on first use.
    /// </summary>
    public static ObjectPool? Pool(Node near, string name, Func<Node, Node> template)
    {
        var host = near.Host;
        if (host is null) return null;
        var pool = ObjectPool.Instance(host);
        if (pool is null)
        {
            var holder = (near.Parent ?? near).CreateChild("ObjectPool");
            pool = holder.AddComponent<ObjectPool>();
        }
        if (pool.GetPoolItem(name) is null) pool.AddPool(name, template, 0);
        return pool;
    }
}
