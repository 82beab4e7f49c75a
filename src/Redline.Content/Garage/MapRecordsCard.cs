using System.Numerics;
using Redline.Content.Records;
using Redline.Game.data;
using Redline.Game.frontend;
using Redline.Game.race;
using Redline.Platform.Scenes;
using Redline.Platform.UI;
using static Redline.Content.Garage.GarageUi;
using static Redline.Content.Widgets;
using static Redline.Content.UiTheme;

namespace Redline.Content.Garage;

/// <summary>
/// The best time of the map shown on the map-selection screen, for the chosen mode, with a way to clear
/// that map's records (every mode, with their ghosts) after a confirmation. Map N is build index N.
/// </summary>
public sealed class MapRecordsCard : Behaviour
{
    public const string CardName = "mapRecords";
    public const string TimeLabel = "mapBestTime";
    public const string CarLabel = "mapBestCar";
    public const string ClearButton = "clearRecordsButton";
    public const string ConfirmPanel = "clearRecordsConfirm";
    public const string ConfirmButton = "confirmClearRecords";
    public const string CancelButton = "cancelClearRecords";
    public const string NoTime = "-:--.--";

    public SceneObject?[] panels = System.Array.Empty<SceneObject?>();
    public TextLabel? time;
    public TextLabel? car;
    public TextLabel? question;
    public SceneObject? confirm;

    [NotCopied] private RecordBook? _book;
    [NotCopied] private int _map = -1, _mode = -1;
    [NotCopied] private Difficulty _difficulty;

    /// <summary>The build index of the map whose panel is shown (the eight maps, then the extra tracks), or 0.</summary>
    public int ShownMap
    {
        get
        {
            for (int i = 0; i < panels.Length; i++) if (panels[i] != null && panels[i]!.ActiveSelf) return i + 1;
            return 0;
        }
    }

    private int chosenMode()
    {
        int m = Engine.Find(Names.mapSelector)?.GetComponent<DataHandler>()?.TrackSel ?? 1;
        return m is >= 1 and <= 3 ? m : 1;
    }

    private string? track(int map) => map >= 1 && map < Engine.Builds.Count ? Engine.Builds.NameAt(map) : null;

    protected override void OnEnable()
    {
        // A fresh look at the file each time the screen opens: a race may have set a new best meanwhile.
        _book = null;
        _map = -1;
    }

    protected override void Update()
    {
        int map = ShownMap, mode = chosenMode();
        var difficulty = RaceDifficulty.Counts(mode) ? RaceDifficulty.Current(Engine) : Difficulty.Normal;
        if (_book == null || _book.Difficulty != difficulty)
        {
            _book = RecordBook.Open(RecordBook.FolderOf(Engine.Prefs.FilePath), Engine.Log.Info, difficulty);
            _map = -1;
        }
        if (map == _map && mode == _mode && difficulty == _difficulty) return;
        _map = map; _mode = mode; _difficulty = difficulty;
        var name = track(map);
        var best = name == null ? null : _book.Best(name, mode);
        if (time != null) time.text = best == null ? NoTime : RaceTime.Format(best.Steps);
        // Easy and Hard keep bests of their own in Drag and Duo: the caption says whose.
        var caption = difficulty == Difficulty.Normal ? ModeCaption(mode) : ModeCaption(mode) + " " + RaceDifficulty.Caption(difficulty);
        if (car != null) car.text = best == null ? "NO TIME YET IN " + caption : best.Car.ToUpperInvariant() + " · " + caption;
    }

    private static string ModeCaption(int mode) => mode switch { 2 => "TIME TRIAL", 3 => "DUO", _ => "DRAG" };

    /// <summary>Asks whether to clear the shown map's records.</summary>
    public void askClear()
    {
        int map = ShownMap;
        if (map == 0 || confirm == null) return;
        if (question != null) question.text = "Clear every best time and ghost of " + NameOf(map) + "?";
        confirm.SetActive(true);
    }

    /// <summary>The name the map screen gives the map at build index <paramref name="map"/>.</summary>
    public static string NameOf(int map)
    {
        if (map >= 1 && map <= MapManager.Maps.Count) return MapManager.Maps[map - 1].name;
        foreach (var t in ExtraTrackPreview.Tracks) if (t.buildIndex == map) return t.name;
        return "";
    }

    public void confirmClear()
    {
        var name = track(ShownMap);
        // Every difficulty's records of the map go.
        if (name != null)
            foreach (var d in RaceDifficulty.All) RecordBook.Open(RecordBook.FolderOf(Engine.Prefs.FilePath), Engine.Log.Info, d).ClearTrack(name);
        _book = null;
        _map = -1;
        confirm?.SetActive(false);
    }

    public void cancelClear() => confirm?.SetActive(false);

    /// <summary>Puts the card on the map-selection canvas, over the lower left of the map panels.</summary>
    public static MapRecordsCard Build(SceneObject canvas, SceneObject[] panels, Action click)
    {
        var card = CardBox(canvas, CardName, TopLeft, new Vector2(590, -530), new Vector2(660, 116));
        Label(card, "bestCaption", TopLeft, new Vector2(28, -12), new Vector2(200, 34), "BEST TIME", 26, Muted, bold: true, align: TextAlign.Left);
        var time = Label(card, TimeLabel, BottomLeft, new Vector2(28, 8), new Vector2(220, 68), NoTime, 58, Money, bold: true, align: TextAlign.Left);
        var car = Label(card, CarLabel, Left, new Vector2(250, -14), new Vector2(240, 50), "", 26, Text, bold: true, align: TextAlign.Left);
        var clear = Button(card, ClearButton, Right, new Vector2(-16, 0), new Vector2(150, 76), "CLEAR", Secondary, 32, ButtonLook.Garage, pivot: Right);

        var confirm = Fill(canvas, ConfirmPanel);
        Panel(confirm, Overlay, 0).BlocksPointer = true;
        var box = CardBox(confirm, "dialog", Centre, Vector2.Zero, new Vector2(1000, 380), Centre);
        var question = Label(box, "question", Top, new Vector2(0, -50), new Vector2(920, 140), "", 46, Text, bold: true, pivot: Top);
        Label(box, "note", Top, new Vector2(0, -170), new Vector2(920, 40), "Saved progress, cars and money stay as they are.", 30, Muted, bold: false, pivot: Top);
        var yes = Button(box, ConfirmButton, Bottom, new Vector2(-210, 40), new Vector2(360, 96), "CLEAR", Accent, 42, ButtonLook.Garage, pivot: Bottom);
        var no = Button(box, CancelButton, Bottom, new Vector2(210, 40), new Vector2(360, 96), "CANCEL", Secondary, 42, ButtonLook.Garage, pivot: Bottom);
        confirm.SetActive(false);

        var c = card.AddComponent<MapRecordsCard>();
        c.panels = panels;
        c.time = time;
        c.car = car;
        c.question = question;
        c.confirm = confirm;
        clear.onClick.AddListener(c.askClear);
        clear.onClick.AddListener(click);
        yes.onClick.AddListener(c.confirmClear);
        yes.onClick.AddListener(click);
        no.onClick.AddListener(c.cancelClear);
        no.onClick.AddListener(click);
        return c;
    }
}
