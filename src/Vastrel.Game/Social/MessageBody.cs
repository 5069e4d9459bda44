using Vastrel.Engine.Scenes;
using Vastrel.Game.Battle;

namespace Vastrel.Game.Social;

/// <summary>The rows of the battle-message list, as taken from the pool; they go back to it together.</summary>
public sealed class MessageBody : Component
{
    public List<BattleMessage> messages { get; } = new();

    protected override bool WantsUpdate => false;

    public void SetMessage(BattleMessage row)
    {
        ArgumentNullException.ThrowIfNull(row);
        messages.Add(row);
        row.Node.SetActive(true);
    }

    /// <summary>Every row back to the "BattleMessage" pool; the list is empty afterwards.</summary>
    public void InitMessages()
    {
        var pool = Node.Host is { } host ? ObjectPool.Instance(host) : null;
        foreach (var row in messages)
        {
            if (row.IsDestroyed) continue;
            if (pool is null || !pool.PushToPool(BattleMessage.PoolName, row.Node)) row.Node.SetActive(false);
        }
        messages.Clear();
    }
}
