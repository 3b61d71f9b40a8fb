namespace Mergefall.Ranking;

/// <summary>Where a player stands: the best score, when it was reached (microseconds, any steady clock) and the id.</summary>
public readonly record struct RankKey(long Score, long ReachedAt, string Id);

/// <summary>One player as a board sees it, with both ranks; the country rank is -1 without a country.</summary>
public readonly record struct RankedPlayer(string Id, long Score, string Country, long ReachedAt, long GlobalRank, long CountryRank)
{
    public RankKey Key => new(Score, ReachedAt, Id);
}

/// <summary>
/// The order of every board: the best score first; on equal scores whoever reached it first; then the id
/// (ordinal), so that every player has exactly one place.
/// </summary>
public static class RankRules
{
    public const long NoCountryRank = -1;

    public static int Compare(RankKey a, RankKey b)
    {
        int c = b.Score.CompareTo(a.Score);
        if (c != 0) return c;
        c = a.ReachedAt.CompareTo(b.ReachedAt);
        return c != 0 ? c : string.CompareOrdinal(a.Id, b.Id);
    }

    public static readonly IComparer<RankKey> Comparer = Comparer<RankKey>.Create(Compare);

    /// <summary>Ranks by sorting everyone: small boards kept in memory, and the reference the SQL is checked against.</summary>
    public static List<RankedPlayer> RankAll(IEnumerable<(RankKey Key, string Country)> players)
    {
        var list = players.ToList();
        list.Sort((x, y) => Compare(x.Key, y.Key));
        var perCountry = new Dictionary<string, long>(StringComparer.Ordinal);
        var ranked = new List<RankedPlayer>(list.Count);
        for (int i = 0; i < list.Count; i++)
        {
            var (key, country) = list[i];
            long cr = NoCountryRank;
            if (country.Length > 0)
            {
                perCountry.TryGetValue(country, out cr);
                perCountry[country] = ++cr;
            }
            ranked.Add(new RankedPlayer(key.Id, key.Score, country, key.ReachedAt, i + 1, cr));
        }
        return ranked;
    }
}

/// <summary>
/// Reach times for one writer: microseconds of UTC that never repeat or go back, so two writes of this
/// process never tie on time.
/// </summary>
public sealed class ReachClock
{
    private readonly Func<DateTimeOffset> _now;
    private long _last;

    public ReachClock(Func<DateTimeOffset>? now = null) { _now = now ?? (() => DateTimeOffset.UtcNow); }

    public long Next()
    {
        long t = (_now().UtcTicks - DateTimeOffset.UnixEpoch.UtcTicks) / 10;
        while (true)
        {
            long last = Interlocked.Read(ref _last);
            long next = Math.Max(t, last + 1);
            if (Interlocked.CompareExchange(ref _last, next, last) == last) return next;
        }
    }
}
