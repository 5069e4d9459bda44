using System.Numerics;
using Vastrel.Engine.Scenes;
using Vastrel.Game.Battle;

namespace Vastrel.Game.Social;

/// <summary>The postbox's rows in display order, laid out top to bottom; they go back to the "Present" pool.</summary>
public sealed class PresentList : Component
{
    public const float RowPitch = 100f;

    public List<Present> presentList { get; } = new();

    protected override bool WantsUpdate => false;

    public void SetPresent(Present present)
    {
        ArgumentNullException.ThrowIfNull(present);
        presentList.Add(present);
        Layout();
    }

    public void InitPresents()
    {
        foreach (var p in presentList) Return(p);
        presentList.Clear();
        Layout();
    }

    public void removePresent(Present present)
    {
        if (present is null || !presentList.Remove(present)) return;
        Return(present);
        Layout();
    }

    public int totalCount() => presentList.Count;

    void Return(Present p)
    {
        if (p.IsDestroyed) return;
        var pool = Node.Host is { } host ? ObjectPool.Instance(host) : null;
        if (pool is null || !pool.PushToPool(Present.PoolName, p.Node)) p.Node.SetActive(false);
    }

    // A received gift leaves no gap: the rows below move up.
    void Layout()
    {
        for (int i = 0; i < presentList.Count; i++) presentList[i].Node.Position = new Vector2(0, i * RowPitch);
        Node.Size = new Vector2(Node.Size.X, presentList.Count * RowPitch);
    }
}
