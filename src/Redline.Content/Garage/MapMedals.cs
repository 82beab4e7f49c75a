using System.Numerics;
using Redline.Content.Records;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform;
using Redline.Platform.Scenes;
using Redline.Platform.UI;
using static Redline.Content.Garage.GarageUi;
using static Redline.Content.Widgets;
using static Redline.Content.UiTheme;

namespace Redline.Content.Garage;

/// <summary>
/// Medals on the map screen for the chosen mode and difficulty: beside the best time, the medal the
/// shown map's best earns and the next medal's time; on each map button, the medal its best earns.
/// Map N is build index N.
/// </summary>
public sealed class MapMedals : Behaviour
{
    public const string CardName = "mapMedals";
    public const string EarnedLabel = "mapMedal";
    public const string NextLabel = "mapNextMedal";
    public const string TagName = "medal";
    public const string TopMedal = "TOP MEDAL";

    public MapRecordsCard? records;
    public TextLabel? earned;
    public TextLabel? next;
    /// <summary>The tag on each map's button: maps 1…8, then the two extra tracks.</summary>
    public TextLabel?[] tags = System.Array.Empty<TextLabel?>();
    /// <summary>The medal times; the shipped ones unless a test gives others.</summary>
    public Medals.Table? table;

    [NotCopied] private RecordBook? _book;
    [NotCopied] private int _map = -1, _mode = -1;
    [NotCopied] private Difficulty _difficulty;

    public static Color ColourOf(Medal m) => m switch
    {
        Medal.Author => Nitro,
        Medal.Gold => Gold,
        Medal.Silver => Silver,
        Medal.Bronze => Bronze,
        _ => Muted,
    };

    protected override void OnEnable()
    {
        // A race may have set a new best since the screen was last open.
        _book = null;
        _map = -1;
    }

    protected override void Update()
    {
        var carrier = Engine.Find(Names.mapSelector)?.GetComponent<DataHandler>();
        int mode = carrier?.TrackSel ?? 1;
        if (mode is < 1 or > 3) mode = 1;
        var difficulty = RaceDifficulty.Counts(mode) ? RaceDifficulty.Current(Engine) : Difficulty.Normal;
        int map = records?.ShownMap ?? 0;
        if (_book != null && map == _map && mode == _mode && difficulty == _difficulty) return;
        if (_book == null || _book.Difficulty != difficulty)
            _book = RecordBook.Open(RecordBook.FolderOf(Engine.Prefs.FilePath), Engine.Log.Info, difficulty);
        _map = map; _mode = mode; _difficulty = difficulty;
        var medals = table ?? Medals.Shipped;

        for (int i = 0; i < tags.Length; i++)
        {
            if (tags[i] == null) continue;
            var (medal, _) = Of(medals, i + 1 < Engine.Builds.Count ? Engine.Builds.NameAt(i + 1) : null, mode);
            tags[i]!.text = Medals.Label(medal);
            tags[i]!.color = ColourOf(medal);
        }

        var (shown, times) = Of(medals, map >= 1 && map < Engine.Builds.Count ? Engine.Builds.NameAt(map) : null, mode);
        if (earned != null)
        {
            earned.text = times == null ? "" : shown == Medal.None ? "NO MEDAL" : Medals.Label(shown);
            earned.color = ColourOf(shown);
        }
        if (next != null)
        {
            var up = MedalTimes.Next(shown);
            next.text = times == null ? "" : up == Medal.None ? TopMedal : Medals.Label(up) + " " + RaceTime.Format(times.TimeOf(up));
            next.color = ColourOf(up);
        }
    }

    /// <summary>The medal the chosen book's best of <paramref name="track"/> earns, and the track's medal times (null: none).</summary>
    private (Medal, MedalTimes?) Of(Medals.Table medals, string? track, int mode)
    {
        if (track == null || medals.Of(track, mode) is not { } times) return (Medal.None, null);
        var best = _book!.Best(track, mode);
        return (best == null ? Medal.None : times.Earned(best.Steps), times);
    }

    /// <summary>
    /// The medal card right of the best-time card, and a tag on the right end of every map button.
    /// </summary>
    public static MapMedals Build(SceneObject canvas, MapRecordsCard records, SceneObject?[] mapButtons)
    {
        var card = CardBox(canvas, CardName, TopLeft, new Vector2(1262, -530), new Vector2(226, 116));
        Label(card, "medalCaption", TopLeft, new Vector2(20, -12), new Vector2(190, 34), "MEDAL", 26, Muted, bold: true, align: TextAlign.Left);
        var earned = Label(card, EarnedLabel, Left, new Vector2(20, 0), new Vector2(196, 40), "", 34, Muted, bold: true, align: TextAlign.Left, pivot: Left);
        var next = Label(card, NextLabel, BottomLeft, new Vector2(20, 10), new Vector2(196, 30), "", 22, Muted, bold: true, align: TextAlign.Left);
        var m = card.AddComponent<MapMedals>();
        m.records = records;
        m.earned = earned;
        m.next = next;
        m.tags = new TextLabel?[mapButtons.Length];
        for (int i = 0; i < mapButtons.Length; i++)
            if (mapButtons[i] is { } b)
                // The extra tracks' buttons are half as wide: their tag sits in the top corner.
                m.tags[i] = i < 8
                    ? Label(b, TagName, Right, new Vector2(-14, 0), new Vector2(100, 40), "", 22, Muted, bold: true, align: TextAlign.Right, pivot: Right)
                    : Label(b, TagName, TopRight, new Vector2(-12, -2), new Vector2(100, 26), "", 18, Muted, bold: true, align: TextAlign.Right);
        return m;
    }
}
