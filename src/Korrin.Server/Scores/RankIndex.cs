namespace Korrin.Server.Scores;

/// <summary>
/// One board's order (score descending, user id ascending) in memory, for positions in O(n/chunk + log chunk)
/// instead of counting rows. Entries live in sorted chunks of bounded size. Scores only rise, so applying an
/// update twice or late is harmless: the index keeps each user's best.
/// </summary>
internal sealed class RankIndex
{
    private const int ChunkLimit = 512;

    private readonly List<List<(long Score, long Id)>> _chunks = [[]];
    private readonly Dictionary<long, long> _scoreOf = new();

    public int Count => _scoreOf.Count;

    /// <summary>The user's score on this board, or null when the user has none.</summary>
    public long? ScoreOf(long userId) => _scoreOf.TryGetValue(userId, out long score) ? score : null;

    /// <summary>Sets the user's score when it is better than the one held (or the first one).</summary>
    public void Update(long userId, long score)
    {
        if (_scoreOf.TryGetValue(userId, out long old))
        {
            if (score <= old)
            {
                return;
            }
            Remove((old, userId));
        }
        _scoreOf[userId] = score;
        Insert((score, userId));
    }

    /// <summary>Takes the user's entry out (a removed entry); a later update starts it afresh.</summary>
    public void Delete(long userId)
    {
        if (_scoreOf.Remove(userId, out long old))
        {
            Remove((old, userId));
        }
    }

    /// <summary>Takes every user's score from another index where it is better.</summary>
    public void MergeFrom(RankIndex other)
    {
        foreach (KeyValuePair<long, long> entry in other._scoreOf)
        {
            Update(entry.Key, entry.Value);
        }
    }

    /// <summary>How many entries sort before (score, userId).</summary>
    public long CountAhead(long score, long userId)
    {
        var key = (score, userId);
        long ahead = 0;
        foreach (List<(long Score, long Id)> chunk in _chunks)
        {
            if (chunk.Count == 0)
            {
                continue;
            }
            if (Before(chunk[^1], key))
            {
                ahead += chunk.Count;
                continue;
            }
            ahead += LowerBound(chunk, key);
            break;
        }
        return ahead;
    }

    private static bool Before((long Score, long Id) a, (long Score, long Id) b) =>
        a.Score > b.Score || (a.Score == b.Score && a.Id < b.Id);

    /// <summary>The index of the first entry that does not sort before the key.</summary>
    private static int LowerBound(List<(long Score, long Id)> chunk, (long, long) key)
    {
        int lo = 0;
        int hi = chunk.Count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Before(chunk[mid], key))
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }
        return lo;
    }

    private int ChunkFor((long, long) key)
    {
        for (int i = 0; i < _chunks.Count - 1; i++)
        {
            List<(long Score, long Id)> chunk = _chunks[i];
            if (chunk.Count > 0 && !Before(chunk[^1], key))
            {
                return i;
            }
        }
        return _chunks.Count - 1;
    }

    private void Insert((long Score, long Id) key)
    {
        int c = ChunkFor(key);
        List<(long Score, long Id)> chunk = _chunks[c];
        chunk.Insert(LowerBound(chunk, key), key);
        if (chunk.Count > ChunkLimit)
        {
            int half = chunk.Count / 2;
            _chunks.Insert(c + 1, chunk.GetRange(half, chunk.Count - half));
            chunk.RemoveRange(half, chunk.Count - half);
        }
    }

    private void Remove((long Score, long Id) key)
    {
        int c = ChunkFor(key);
        List<(long Score, long Id)> chunk = _chunks[c];
        int at = LowerBound(chunk, key);
        if (at < chunk.Count && chunk[at] == key)
        {
            chunk.RemoveAt(at);
            if (chunk.Count == 0 && _chunks.Count > 1)
            {
                _chunks.RemoveAt(c);
            }
        }
    }
}
