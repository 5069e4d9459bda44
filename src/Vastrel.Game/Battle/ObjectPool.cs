using Vastrel.Engine.Core;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Foundation;

namespace Vastrel.Game.Battle;

/// <summary>One named pool: how to make a copy, how many to make at start, and the idle copies.</summary>
public sealed class PooledObject
{
    public string poolItemName = "";
    /// <summary>Makes one copy under the given parent.</summary>
    public Func<Node, Node> template = p => p.CreateChild("Pooled");
    public int poolCount;
    public readonly List<Node> poolList = new();
}

/// <summary>
/// The scene's named pools of short-lived objects (damage numbers, digits, floating words), so a hit
/// recycles them instead of building and destroying nodes. A pool grows by one copy when empty.
/// </summary>
public sealed class ObjectPool : Component
{
    public List<PooledObject> objectPool { get; } = new();

    static readonly RunRef<ObjectPool> currentRef = new();
    static ObjectPool? current { get => currentRef.Value; set => currentRef.Value = value; }

    /// <summary>The pool of the active scene, or null when it has none; found once per scene and kept.</summary>
    public static ObjectPool? Instance(GameHost? host)
    {
        var scene = host?.Scenes.ActiveScene;
        if (scene is null) return null;
        if (current is { IsDestroyed: false } c && c.Node.Scene == scene) return c;
        return current = scene.FindComponent<ObjectPool>();
    }

    /// <summary>Adds a pool and makes its start copies, each a hidden child of the pool object.</summary>
    public PooledObject AddPool(string name, Func<Node, Node> template, int count)
    {
        var entry = new PooledObject { poolItemName = name, template = template, poolCount = count };
        objectPool.Add(entry);
        for (int i = 0; i < count; i++) entry.poolList.Add(Make(entry, Node));
        return entry;
    }

    public PooledObject? GetPoolItem(string itemName) => objectPool.Find(p => p.poolItemName == itemName);

    /// <summary>An idle copy (made under <paramref name="parent"/> when there is none), still hidden; null for an unknown name.</summary>
    public Node? PopFromPool(string itemName, Node? parent = null)
    {
        var entry = GetPoolItem(itemName);
        if (entry is null) return null;
        if (entry.poolList.Count == 0) entry.poolList.Add(Make(entry, parent ?? Node));
        var item = entry.poolList[0];
        entry.poolList.RemoveAt(0);
        return item;
    }

    /// <summary>Hides <paramref name="item"/> under <paramref name="parent"/> (the pool object by default) as idle; false for an unknown name.</summary>
    public bool PushToPool(string itemName, Node item, Node? parent = null)
    {
        var entry = GetPoolItem(itemName);
        if (entry is null) return false;
        var local = item.Position;
        item.SetParent(parent ?? Node);
        item.Position = local;
        item.SetActive(false);
        if (!entry.poolList.Contains(item)) entry.poolList.Add(item);
        return true;
    }

    static Node Make(PooledObject entry, Node parent)
    {
        var n = entry.template(parent);
        n.SetActive(false);
        return n;
    }
}
