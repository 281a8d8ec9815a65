namespace Pocketfall.Services.Leaderboards;

/// <summary>
/// One leaderboard's standing order, kept in memory so that a rank, an own entry and a top list
/// never scan the board. Entries are ordered by score (higher first), then by the time the score
/// was first reached (earlier first), then by player id, which only makes the order total.
/// <para>
/// The entries live in a list of sorted blocks of at most <see cref="MaxBlock"/> keys, with a
/// Fenwick tree over the block sizes: finding a key is two binary searches, its rank is that
/// position plus a prefix sum, and an insert or removal moves at most one block's keys. Blocks
/// split when full and disappear when empty; the tree is rebuilt then, which is rare.
/// </para>
/// Thread-safe: every operation takes the board's lock for a few microseconds.
/// </summary>
internal sealed class BoardIndex
{
    public const int MaxBlock = 1024;
    const int FillBlock = MaxBlock / 2;

    /// <summary>An entry's place in the order.</summary>
    public readonly record struct Key(long Score, long ReachedAt, string PlayerId) : IComparable<Key>
    {
        public int CompareTo(Key other)
        {
            int c = other.Score.CompareTo(Score);                 // higher score first
            if (c != 0) return c;
            c = ReachedAt.CompareTo(other.ReachedAt);             // then the earlier time
            return c != 0 ? c : string.CompareOrdinal(PlayerId, other.PlayerId);
        }

        /// <summary>Whether this entry would replace <paramref name="current"/> as the player's best.</summary>
        public bool Beats(Key current) => Score > current.Score || Score == current.Score && ReachedAt < current.ReachedAt;
    }

    readonly object _lock = new();
    readonly List<List<Key>> _blocks = [];
    readonly Dictionary<string, Key> _byPlayer;
    int[] _tree = [0];   // Fenwick tree over block sizes, 1-based
    long _generation;

    public BoardIndex(int capacity = 0) => _byPlayer = new Dictionary<string, Key>(capacity, StringComparer.Ordinal);

    public int Count { get { lock (_lock) return _byPlayer.Count; } }

    /// <summary>Moves on at every change, so a cached answer can tell whether it is stale.</summary>
    public long Generation => Interlocked.Read(ref _generation);

    /// <summary>
    /// Builds the index from entries already in standing order (as the database's rank index reads
    /// them), in one pass: no comparisons beyond a check of the order.
    /// </summary>
    public static BoardIndex FromSorted(IEnumerable<Key> sorted, int expectedCount = 0)
    {
        var index = new BoardIndex(expectedCount);
        List<Key>? block = null;
        Key? previous = null;
        foreach (var key in sorted)
        {
            if (previous is { } p && p.CompareTo(key) >= 0)
                throw new InvalidDataException("leaderboard entries are not in standing order");
            if (!index._byPlayer.TryAdd(key.PlayerId, key))
                throw new InvalidDataException($"player {key.PlayerId} has two entries on one board");
            if (block is null || block.Count == FillBlock)
            {
                block = new List<Key>(MaxBlock);
                index._blocks.Add(block);
            }
            block.Add(key);
            previous = key;
        }
        index.RebuildTree();
        return index;
    }

    /// <summary>
    /// Offers a score the database has committed as the player's entry. It replaces the player's
    /// entry when it beats it, so offers may arrive in any order and the result is the same.
    /// Answers whether the entry changed.
    /// </summary>
    public bool Offer(string playerId, long score, long reachedAt)
    {
        var key = new Key(score, reachedAt, playerId);
        lock (_lock)
        {
            if (_byPlayer.TryGetValue(playerId, out var current))
            {
                if (!key.Beats(current)) return false;
                RemoveKey(current);
            }
            _byPlayer[playerId] = key;
            InsertKey(key);
            Interlocked.Increment(ref _generation);
            return true;
        }
    }

    /// <summary>The player's entry and its rank (0 for the first), or null when the player has none.</summary>
    public (long Rank, long Score)? Find(string playerId)
    {
        lock (_lock)
        {
            if (!_byPlayer.TryGetValue(playerId, out var key)) return null;
            var (block, offset) = Locate(key);
            return (Prefix(block) + offset, key.Score);
        }
    }

    /// <summary>Copies the first <paramref name="limit"/> entries, best first, into <paramref name="into"/>.</summary>
    public void Top(int limit, List<Key> into)
    {
        lock (_lock)
        {
            foreach (var block in _blocks)
            {
                foreach (var key in block)
                {
                    if (into.Count >= limit) return;
                    into.Add(key);
                }
            }
        }
    }

    // ---- blocks -------------------------------------------------------------------------------

    /// <summary>The block that holds (or would hold) the key: the first whose last key is not before it.</summary>
    int BlockFor(Key key)
    {
        int lo = 0, hi = _blocks.Count - 1;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            var block = _blocks[mid];
            if (block[^1].CompareTo(key) < 0) lo = mid + 1; else hi = mid;
        }
        return lo;
    }

    (int Block, int Offset) Locate(Key key)
    {
        int b = BlockFor(key);
        int offset = _blocks[b].BinarySearch(key);
        if (offset < 0) throw new InvalidOperationException("leaderboard index lost an entry");
        return (b, offset);
    }

    void InsertKey(Key key)
    {
        if (_blocks.Count == 0)
        {
            _blocks.Add(new List<Key>(MaxBlock) { key });
            RebuildTree();
            return;
        }
        int b = BlockFor(key);
        var block = _blocks[b];
        int at = block.BinarySearch(key);
        block.Insert(~at, key);
        if (block.Count > MaxBlock)
        {
            // Split in half: the second half becomes the next block.
            var tail = new List<Key>(MaxBlock);
            tail.AddRange(block.GetRange(FillBlock, block.Count - FillBlock));
            block.RemoveRange(FillBlock, block.Count - FillBlock);
            _blocks.Insert(b + 1, tail);
            RebuildTree();
        }
        else Add(b, 1);
    }

    void RemoveKey(Key key)
    {
        var (b, offset) = Locate(key);
        var block = _blocks[b];
        block.RemoveAt(offset);
        if (block.Count == 0)
        {
            _blocks.RemoveAt(b);
            RebuildTree();
        }
        else Add(b, -1);
    }

    // ---- Fenwick tree over block sizes ------------------------------------------------------------

    void RebuildTree()
    {
        int n = _blocks.Count;
        var tree = new int[n + 1];
        for (int i = 1; i <= n; i++)
        {
            tree[i] += _blocks[i - 1].Count;
            int parent = i + (i & -i);
            if (parent <= n) tree[parent] += tree[i];
        }
        _tree = tree;
    }

    void Add(int block, int delta)
    {
        for (int i = block + 1; i < _tree.Length; i += i & -i) _tree[i] += delta;
    }

    /// <summary>How many entries stand in the blocks before <paramref name="block"/>.</summary>
    long Prefix(int block)
    {
        long sum = 0;
        for (int i = block; i > 0; i -= i & -i) sum += _tree[i];
        return sum;
    }
}
