using Redline.Game.data;
using Redline.Platform.Scenes;

namespace Redline.Game.race;

/// <summary>How hard the computer cars race. Normal is the computer cars as they always drove.</summary>
public enum Difficulty
{
    Normal = 0,
    Easy = 1,
    Hard = 2,
}

/// <summary>The difficulty a race is run at, and what it changes outside the computer cars' driving.</summary>
public static class RaceDifficulty
{
    public static readonly Difficulty[] All = { Difficulty.Easy, Difficulty.Normal, Difficulty.Hard };

    /// <summary>
    /// The difficulty chosen on the map screen, which the mode carrier takes across to the race; Normal
    /// when there is no carrier (a scene started on its own, a headless run).
    /// </summary>
    public static Difficulty Current(Engine engine) =>
        engine.Find(Names.mapSelector)?.GetComponent<DataHandler>()?.difficulty ?? Difficulty.Normal;

    /// <summary>A prize as paid at <paramref name="d"/>: half on Easy, one and a half times on Hard.</summary>
    public static int Prize(int amount, Difficulty d) => d switch
    {
        Difficulty.Easy => amount / 2,
        Difficulty.Hard => amount + amount / 2,
        _ => amount,
    };

    public static string Caption(Difficulty d) => d switch { Difficulty.Easy => "EASY", Difficulty.Hard => "HARD", _ => "NORMAL" };

    /// <summary>The word saved files use.</summary>
    public static string Word(Difficulty d) => d switch { Difficulty.Easy => "easy", Difficulty.Hard => "hard", _ => "normal" };

    public static Difficulty Parse(string? word, Difficulty fallback = Difficulty.Normal) => word switch
    {
        "easy" => Difficulty.Easy,
        "normal" => Difficulty.Normal,
        "hard" => Difficulty.Hard,
        _ => fallback,
    };

    /// <summary>Whether the computer cars, and so the difficulty, count in a mode (1 Drag, 2 Time Trial, 3 Duo).</summary>
    public static bool Counts(int mode) => mode != 2;
}
