using Redline.Game.data;
using Redline.Platform.Storage;

namespace Redline.Content.Data;

/// <summary>What the game keeps under each key of its saved progress, for the store to check what it loads.</summary>
public static class SavedKeys
{
    /// <summary>
    /// The kinds of the game's keys: the three counters and every key ending in a kind word are integers,
    /// a roster car's name holds a text. Anything else is a key the game does not use.
    /// </summary>
    public static Func<string, StoredKind> For(IEnumerable<string> carNames)
    {
        var names = new HashSet<string>(carNames, StringComparer.Ordinal);
        return key =>
        {
            if (key is Keys.currency or Keys.pointer or Keys.levelIsUnlocked) return StoredKind.Integer;
            // A level key outlives its car in the roster; it is still the game's.
            foreach (var kind in Keys.KindWords)
                if (key.EndsWith(kind, StringComparison.Ordinal)) return StoredKind.Integer;
            return names.Contains(key) ? StoredKind.Text : StoredKind.Unknown;
        };
    }

    /// <summary>The kinds for the roster in <paramref name="carsFile"/>; a roster that cannot be read names no cars (the first scene then says why).</summary>
    public static Func<string, StoredKind> ForRosterFile(string carsFile)
    {
        try { return For(RosterData.Load(carsFile).Cars.Select(c => c.Name)); }
        catch (ContentDataException) { return For(Array.Empty<string>()); }
    }
}
