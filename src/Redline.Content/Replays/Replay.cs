namespace Redline.Content.Replays;

/// <summary>
/// One race as the player drove it: the commands of every physics step from the scene's first, and what
/// the race needs to start again the same way. The outcome (steps run, every car's finish step and a hash
/// of every car's final state) is what a re-simulation must reproduce. Arrays are sized once.
/// </summary>
public sealed class Replay
{
    /// <summary>Fifteen minutes of steps, as for ghosts: a longer race keeps no replay.</summary>
    public const int MaxSteps = 45000;
    public const int MaxCars = 32;
    public const int UpgradeKinds = 6;
    public const int Easy = 0, Normal = 1, Hard = 2;

    public const byte Handbrake = 1, Boosting = 2, Reset = 4;

    public Replay(int capacity = MaxSteps)
    {
        Vertical = new float[capacity];
        Horizontal = new float[capacity];
        Flags = new byte[capacity];
    }

    public string Track { get; set; } = "";
    public int Mode { get; set; } = 1;
    /// <summary>EASY, NORMAL or HARD; races before there was a choice are NORMAL.</summary>
    public int Difficulty { get; set; } = Normal;
    public string GameVersion { get; set; } = ReplayFile.GameVersion;
    /// <summary>The car as its name reads in the roster, and its place there ("pointer").</summary>
    public string Car { get; set; } = "";
    public int CarIndex { get; set; }
    /// <summary>Engine, spoiler, nitrous, colour, wheel and handling levels, in that order.</summary>
    public int[] Upgrades { get; } = new int[UpgradeKinds];
    /// <summary>When the race was driven, in seconds since 1970 (UTC).</summary>
    public long Date { get; set; }

    public float[] Vertical { get; }
    public float[] Horizontal { get; }
    public byte[] Flags { get; }
    public int Capacity => Flags.Length;
    /// <summary>Physics steps the race ran, from the scene's first to the end of the recording.</summary>
    public int Steps { get; set; }

    public string[] CarNames { get; set; } = System.Array.Empty<string>();
    /// <summary>Per car in race order (computer cars, then the player): the steps run before it was seen past the line, or −1.</summary>
    public int[] FinishSteps { get; set; } = System.Array.Empty<int>();
    public ulong PoseHash { get; set; }

    public static readonly string[] UpgradeWords =
    {
        Game.data.Keys.engineUpgrade, Game.data.Keys.spoilerUpgrade, Game.data.Keys.nitrusUpgrade,
        Game.data.Keys.colorUpgrade, Game.data.Keys.wheelUpgrade, Game.data.Keys.handlingUpgrade,
    };

    public static string DifficultyName(int d) => d switch { Easy => "EASY", Hard => "HARD", _ => "NORMAL" };
}
