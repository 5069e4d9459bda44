namespace Vastrel.Server.Storage.Sqlite;

/// <summary>
/// Every hero's place on the ladder at one moment, from which ranks are read instead of being
/// stored. Within a tier heroes stand by ladder points, most first; among equal points, the one
/// whose points were set earlier (the lower sequence number) stands ahead. A rank is then the
/// number of heroes ahead plus one, and moving a hero touches only its own entry, so a battle
/// costs the same in a league of a thousand as in one of a million.
/// </summary>
/// <remarks>
/// A snapshot never changes: each tier is a treap (a search tree balanced by random priorities)
/// whose every node counts the nodes below it, and a change copies the path it walks (about
/// 2 ln n nodes) into a new snapshot that shares the rest. A reading transaction thus keeps the
/// snapshot of its own moment while a writer builds the next one, and a writer that rolls back
/// simply drops its copy.
/// </remarks>
sealed class Ladder
{
    readonly Node?[] tiers;

    Ladder(Node?[] tiers, long nextSeq)
    {
        this.tiers = tiers;
        NextSeq = nextSeq;
    }

    /// <summary>The sequence number the next placed hero gets; it also names this snapshot.</summary>
    public long NextSeq { get; }

    /// <summary>One hero's ladder entry as the heroes table holds it.</summary>
    public readonly record struct Entry(int Tier, int Points, long Seq, string Id);

    /// <summary>A ladder from entries in any order.</summary>
    public static Ladder Build(IEnumerable<Entry> entries, long nextSeq, int tierCount)
    {
        var byTier = new List<Entry>[tierCount];
        for (int t = 0; t < tierCount; t++) byTier[t] = new List<Entry>();
        foreach (var e in entries) byTier[TierIndex(e.Tier, tierCount)].Add(e);
        var roots = new Node?[tierCount];
        for (int t = 0; t < tierCount; t++)
        {
            var list = byTier[t];
            list.Sort((a, b) => Compare(a.Points, a.Seq, a.Id, b.Points, b.Seq, b.Id));
            roots[t] = BuildSorted(list);
        }
        return new Ladder(roots, nextSeq);
    }

    public int CountInTier(int tier) => Size(tiers[TierIndex(tier, tiers.Length)]);

    /// <summary>The rank the entry has (or would have) in its tier: 1 + the heroes ahead of it.</summary>
    public int RankOf(Entry e)
    {
        int ahead = 0;
        for (var n = tiers[TierIndex(e.Tier, tiers.Length)]; n is not null;)
        {
            int c = Compare(e.Points, e.Seq, e.Id, n.Points, n.Seq, n.Id);
            if (c == 0) return ahead + Size(n.Left) + 1;
            if (c < 0) n = n.Left;
            else
            {
                ahead += Size(n.Left) + 1;
                n = n.Right;
            }
        }
        return ahead + 1;
    }

    /// <summary>Up to <paramref name="count"/> places of a tier from <paramref name="fromRank"/> on: (rank, hero id).</summary>
    public List<(int Rank, string Id)> Range(int tier, int fromRank, int count)
    {
        var list = new List<(int, string)>();
        var root = tiers[TierIndex(tier, tiers.Length)];
        int skip = Math.Max(1, fromRank) - 1;
        if (count <= 0 || skip >= Size(root)) return list;
        // Down to the first wanted place, keeping the nodes still to visit after it in order.
        var pending = new Stack<Node>();
        for (var n = root; n is not null;)
        {
            int left = Size(n.Left);
            if (skip < left)
            {
                pending.Push(n);
                n = n.Left;
            }
            else if (skip == left)
            {
                pending.Push(n);
                break;
            }
            else
            {
                skip -= left + 1;
                n = n.Right;
            }
        }
        int rank = Math.Max(1, fromRank);
        while (list.Count < count && pending.TryPop(out var n))
        {
            list.Add((rank++, n.Id));
            for (var m = n.Right; m is not null; m = m.Left) pending.Push(m);
        }
        return list;
    }

    /// <summary>This ladder with the entry added; the next sequence number moves past the entry's.</summary>
    public Ladder With(Entry e)
    {
        var roots = (Node?[])tiers.Clone();
        int t = TierIndex(e.Tier, roots.Length);
        roots[t] = Insert(roots[t], new Node(e.Points, e.Seq, e.Id, Priority(e), null, null));
        return new Ladder(roots, Math.Max(NextSeq, e.Seq + 1));
    }

    /// <summary>This ladder without the entry (unchanged when it holds no such entry).</summary>
    public Ladder Without(Entry e)
    {
        int t = TierIndex(e.Tier, tiers.Length);
        var root = Remove(tiers[t], e);
        if (ReferenceEquals(root, tiers[t])) return this;
        var roots = (Node?[])tiers.Clone();
        roots[t] = root;
        return new Ladder(roots, NextSeq);
    }

    static int TierIndex(int tier, int tierCount) =>
        tier >= 1 && tier <= tierCount ? tier - 1 : throw new ArgumentOutOfRangeException(nameof(tier), tier, "no such tier");

    /// <summary>Negative when the first entry stands ahead of the second.</summary>
    static int Compare(int pointsA, long seqA, string idA, int pointsB, long seqB, string idB)
    {
        if (pointsA != pointsB) return pointsA > pointsB ? -1 : 1;
        if (seqA != seqB) return seqA < seqB ? -1 : 1;
        return string.CompareOrdinal(idA, idB);
    }

    static int Compare(Entry e, Node n) => Compare(e.Points, e.Seq, e.Id, n.Points, n.Seq, n.Id);

    static uint Priority(Entry e) => (uint)HashCode.Combine(e.Seq, e.Id, Random.Shared.Next());

    static int Size(Node? n) => n?.Size ?? 0;

    sealed class Node
    {
        public readonly int Points;
        public readonly long Seq;
        public readonly string Id;
        public readonly uint Priority;
        public readonly Node? Left, Right;
        public readonly int Size;

        public Node(int points, long seq, string id, uint priority, Node? left, Node? right)
        {
            Points = points;
            Seq = seq;
            Id = id;
            Priority = priority;
            Left = left;
            Right = right;
            Size = 1 + Ladder.Size(left) + Ladder.Size(right);
        }

        public Node With(Node? left, Node? right) =>
            ReferenceEquals(left, Left) && ReferenceEquals(right, Right) ? this : new Node(Points, Seq, Id, Priority, left, right);
    }

    static Node Insert(Node? t, Node n)
    {
        if (t is null) return n;
        if (n.Priority > t.Priority)
        {
            var (l, r) = Split(t, n);
            return n.With(l, r);
        }
        return Compare(n.Points, n.Seq, n.Id, t.Points, t.Seq, t.Id) < 0
            ? t.With(Insert(t.Left, n), t.Right)
            : t.With(t.Left, Insert(t.Right, n));
    }

    /// <summary>The nodes ahead of <paramref name="key"/> and those behind it (the key itself is in neither tree).</summary>
    static (Node? Ahead, Node? Behind) Split(Node? t, Node key)
    {
        if (t is null) return (null, null);
        if (Compare(t.Points, t.Seq, t.Id, key.Points, key.Seq, key.Id) < 0)
        {
            var (l, r) = Split(t.Right, key);
            return (t.With(t.Left, l), r);
        }
        else
        {
            var (l, r) = Split(t.Left, key);
            return (l, t.With(r, t.Right));
        }
    }

    static Node? Remove(Node? t, Entry e)
    {
        if (t is null) return null;
        int c = Compare(e, t);
        if (c == 0) return Merge(t.Left, t.Right);
        return c < 0 ? t.With(Remove(t.Left, e), t.Right) : t.With(t.Left, Remove(t.Right, e));
    }

    /// <summary>One tree of every node of <paramref name="a"/> followed by every node of <paramref name="b"/>.</summary>
    static Node? Merge(Node? a, Node? b)
    {
        if (a is null) return b;
        if (b is null) return a;
        return a.Priority > b.Priority ? a.With(a.Left, Merge(a.Right, b)) : b.With(Merge(a, b.Left), b.Right);
    }

    /// <summary>A treap of sorted entries in linear time: the tree of their priorities (a Cartesian tree), built with a stack.</summary>
    static Node? BuildSorted(List<Entry> sorted)
    {
        int n = sorted.Count;
        if (n == 0) return null;
        var priority = new uint[n];
        var left = new int[n];
        var right = new int[n];
        for (int i = 0; i < n; i++)
        {
            priority[i] = Priority(sorted[i]);
            left[i] = right[i] = -1;
        }
        var spine = new Stack<int>();
        for (int i = 0; i < n; i++)
        {
            int last = -1;
            while (spine.Count > 0 && priority[spine.Peek()] < priority[i]) last = spine.Pop();
            left[i] = last;
            if (spine.Count > 0) right[spine.Peek()] = i;
            spine.Push(i);
        }
        int root = spine.ToArray()[^1]; // the bottom of the stack
        return Make(root);

        Node? Make(int i)
        {
            if (i < 0) return null;
            var e = sorted[i];
            return new Node(e.Points, e.Seq, e.Id, priority[i], Make(left[i]), Make(right[i]));
        }
    }
}
