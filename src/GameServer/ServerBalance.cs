using Gravelmoor.Data;

namespace GameServer;

/// <summary>
/// The prices the economy checks, by the content version a client runs: each version's clients are
/// priced from the balance tables of that version's pack, as their own client prices them, and play its
/// story chapters. A version the server holds no pack for is served by the newest one.
/// </summary>
internal sealed class ServerBalance
{
    private readonly Dictionary<string, BalancePrices> _byVersion;
    private readonly BalancePrices _newest;
    private readonly Dictionary<string, int> _chaptersByVersion;
    private readonly int _newestChapters;

    private ServerBalance(Dictionary<string, BalancePrices> byVersion, BalancePrices newest, Dictionary<string, int> chaptersByVersion, int newestChapters)
    {
        _byVersion = byVersion;
        _newest = newest;
        _chaptersByVersion = chaptersByVersion;
        _newestChapters = newestChapters;
    }

    /// <summary>One table for every client.</summary>
    public static ServerBalance Single(UnitGradeBaseProperty tables) =>
        new(new Dictionary<string, BalancePrices>(StringComparer.Ordinal), new BalancePrices(tables),
            new Dictionary<string, int>(StringComparer.Ordinal), ServerTables.DefaultStoryChapters);

    /// <summary>The tables (and the story chapters, where counted) of each version of a pack; the newest serves versions it lacks.</summary>
    public static ServerBalance ByVersion(IReadOnlyDictionary<string, UnitGradeBaseProperty> tables, IReadOnlyDictionary<string, int>? storyChapters = null)
    {
        var byVersion = tables.ToDictionary(t => t.Key, t => new BalancePrices(t.Value), StringComparer.Ordinal);
        string newest = tables.Keys.Aggregate((a, b) => GameServerApp.VersionBelow(a, b) ? b : a);
        var chapters = new Dictionary<string, int>(storyChapters ?? new Dictionary<string, int>(), StringComparer.Ordinal);
        return new ServerBalance(byVersion, byVersion[newest], chapters, chapters.GetValueOrDefault(newest, ServerTables.DefaultStoryChapters));
    }

    /// <summary>The prices of a client of this version.</summary>
    public BalancePrices For(string? version) => version is not null && _byVersion.TryGetValue(version, out BalancePrices? data) ? data : _newest;

    /// <summary>The last story chapter of the pack a client of this version plays.</summary>
    public int LastChapter(string? version) =>
        version is not null && _chaptersByVersion.TryGetValue(version, out int chapters) ? chapters : _newestChapters;
}
