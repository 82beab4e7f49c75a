namespace Redline.Platform.Storage;

/// <summary>What the game keeps under a key, as the game tells the store (it knows its own keys).</summary>
public enum StoredKind
{
    /// <summary>Not a key the game uses: kept, up to a bound, and written back as it was.</summary>
    Unknown,
    /// <summary>A 32-bit integer.</summary>
    Integer,
    /// <summary>A text.</summary>
    Text,
}
