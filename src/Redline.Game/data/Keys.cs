namespace Redline.Game.data;

/// <summary>Keys of the saved progress.</summary>
public static class Keys
{
    public const string currency = "currency";
    public const string pointer = "pointer";
    public const string levelIsUnlocked = "levelIsUnlocked";

    public const string engineUpgrade = "engineUpgrade";
    public const string spoilerUpgrade = "spoilerUpgrade";
    public const string nitrusUpgrade = "nitrusUpgrade";
    public const string colorUpgrade = "colorUpgrade";
    public const string wheelUpgrade = "wheelUpgrade";
    public const string handlingUpgrade = "handlingUpgrade";

    /// <summary>The six kind words, in shop order.</summary>
    public static readonly string[] KindWords =
    {
        engineUpgrade, spoilerUpgrade, nitrusUpgrade, colorUpgrade, wheelUpgrade, handlingUpgrade,
    };

    /// <summary>The key of one upgrade level of one car: its name immediately followed by the kind word.</summary>
    public static string Level(string carName, string kindWord) => carName + kindWord;
}
