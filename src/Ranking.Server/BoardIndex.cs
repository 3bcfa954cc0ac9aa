namespace Ranking.Server;

/// <summary>
/// A board's entries in rank order, kept beside the embedded store's sorted set: a treap whose
/// nodes count their subtree, so a rank and the entry at a rank both cost O(log n) however large
/// the board grows. Only the service writes the embedded store, so this copy stays exact: it is
/// filled from the store at start and told of every change the store acknowledged.
/// </summary>
public sealed class BoardIndex
{
    /// <summary>One entry: the best, the member's inverted-time stamp and id part (its order), the name.</summary>
    public sealed class Entry(long score, string member)
    {
        public long Score = score;
        public string Member = member;
        internal Entry? Left, Right;
        internal int Size = 1;
        internal readonly int Priority = Random.Shared.Next();
    }

    readonly Dictionary<string, Entry> byPlayer = new(StringComparer.Ordinal);
    // Readers share the index (a reader held up by the machine holds up no other reader); a write has it alone.
    readonly ReaderWriterLockSlim gate = new();
    Entry? root;

    public int Count
    {
        get
        {
            gate.EnterReadLock();
            try { return byPlayer.Count; }
            finally { gate.ExitReadLock(); }
        }
    }

    /// <summary>Order of the board: higher score first, then the greater member (the earlier moment).</summary>
    static int Compare(long score, string member, Entry e)
    {
        if (score != e.Score) return score > e.Score ? -1 : 1;
        return -Keys.CompareOrder(member, e.Member);
    }

    /// <summary>
    /// Record the store's entry of a player (its best and member after a write). Bests only rise,
    /// so an older write told late never replaces a newer one: the better entry stays. A rename
    /// made on an older entry than the one held (told after a new best) is stale; one made on a newer
    /// entry (told before that entry's own write) is the store's latest.
    /// </summary>
    public void Apply(string playerId, long score, string member, bool rename = false)
    {
        gate.EnterWriteLock();
        try
        {
            if (byPlayer.TryGetValue(playerId, out var old))
            {
                int order = Compare(score, member, old);
                if (rename ? order > 0 : order >= 0) return;
                root = Remove(root, old.Score, old.Member);
            }
            var e = new Entry(score, member);
            root = Insert(root, e);
            byPlayer[playerId] = e;
        }
        finally { gate.ExitWriteLock(); }
    }

    /// <summary>Take a player off the board (an entry the store removed).</summary>
    public void Remove(string playerId)
    {
        gate.EnterWriteLock();
        try
        {
            if (byPlayer.Remove(playerId, out var old)) root = Remove(root, old.Score, old.Member);
        }
        finally { gate.ExitWriteLock(); }
    }

    /// <summary>A player's best, member and 0-based rank; null when not on the board.</summary>
    public (long Score, string Member, long Rank)? Find(string playerId)
    {
        gate.EnterReadLock();
        try
        {
            if (!byPlayer.TryGetValue(playerId, out var e)) return null;
            return (e.Score, e.Member, BetterHeld(e.Score, e.Member));
        }
        finally { gate.ExitReadLock(); }
    }

    /// <summary>How many entries rank above the given score and member.</summary>
    public long Better(long score, string member)
    {
        gate.EnterReadLock();
        try { return BetterHeld(score, member); }
        finally { gate.ExitReadLock(); }
    }

    long BetterHeld(long score, string member)
    {
        long count = 0;
        for (var n = root; n != null;)
        {
            if (Compare(score, member, n) > 0)
            {
                count += Size(n.Left) + 1;
                n = n.Right;
            }
            else n = n.Left;
        }
        return count;
    }

    /// <summary>Entries of 0-based ranks <paramref name="first"/> … <paramref name="last"/> (clipped to the board).</summary>
    public List<(long Score, string Member)> Range(long first, long last)
    {
        var list = new List<(long, string)>();
        gate.EnterReadLock();
        try
        {
            first = Math.Max(0, first);
            last = Math.Min(last, Size(root) - 1);
            if (first > last) return list;
            Collect(root, first, last, 0, list);
        }
        finally { gate.ExitReadLock(); }
        return list;
    }

    static void Collect(Entry? n, long first, long last, long offset, List<(long, string)> into)
    {
        while (n != null)
        {
            long at = offset + Size(n.Left);
            if (first < at) Collect(n.Left, first, last, offset, into);
            if (at >= first && at <= last) into.Add((n.Score, n.Member));
            if (last <= at) return;
            offset = at + 1;
            n = n.Right;
        }
    }

    static int Size(Entry? n) => n?.Size ?? 0;

    static void Update(Entry n) => n.Size = 1 + Size(n.Left) + Size(n.Right);

    // Split into the entries ranking above (score, member) and the rest.
    static (Entry? Above, Entry? Below) Split(Entry? n, long score, string member)
    {
        if (n == null) return (null, null);
        if (Compare(score, member, n) > 0)
        {
            var (a, r) = Split(n.Right, score, member);
            n.Right = a;
            Update(n);
            return (n, r);
        }
        else
        {
            var (a, r) = Split(n.Left, score, member);
            n.Left = r;
            Update(n);
            return (a, n);
        }
    }

    static Entry? Merge(Entry? a, Entry? b)
    {
        if (a == null) return b;
        if (b == null) return a;
        if (a.Priority > b.Priority)
        {
            a.Right = Merge(a.Right, b);
            Update(a);
            return a;
        }
        b.Left = Merge(a, b.Left);
        Update(b);
        return b;
    }

    static Entry Insert(Entry? n, Entry e)
    {
        var (above, rest) = Split(n, e.Score, e.Member);
        return Merge(Merge(above, e), rest)!;
    }

    static Entry? Remove(Entry? n, long score, string member)
    {
        if (n == null) return null;
        int c = Compare(score, member, n);
        if (c == 0) return Merge(n.Left, n.Right);
        if (c < 0) n.Left = Remove(n.Left, score, member);
        else n.Right = Remove(n.Right, score, member);
        Update(n);
        return n;
    }
}
