using System.Numerics;
using Redline.Content.Garage;
using Redline.Content.Records;
using Redline.Game.data;
using Redline.Game.frontend;
using Redline.Game.race;
using Redline.Platform.Scenes;
using static Redline.Content.Widgets;
using static Redline.Content.UiTheme;

namespace Redline.Content.Replays;

/// <summary>
/// REPLAY beside the map screen's best time: shown in Time Trial when the shown map's best run kept its
/// replay beside its ghost. It opens that track in Time Trial with the viewer on the replay; leaving the
/// viewer comes back to the map screen on the same map and mode.
/// </summary>
public sealed class MapBestReplay : Behaviour
{
    public const string ButtonName = "mapBestReplay";
    private const int TimeTrial = 2;

    public MapRecordsCard? card;
    public SceneObject? button;

    [NotCopied] private int _map = -1, _mode = -1;
    [NotCopied] private bool _asking;

    /// <summary>Takes the replay the map screen asked <paramref name="engine"/>'s next track to open, or null.</summary>
    public static string? TakePending(Engine engine)
    {
        var r = engine.Find(Names.mapSelector)?.GetComponent<ReplayRequest>();
        var p = r?.path;
        if (r != null) r.path = null;
        return p;
    }

    /// <summary>The best Time Trial replay of <paramref name="track"/> in the data folder of this run, or null without a best time to go with it.</summary>
    public string? PathOf(string? track)
    {
        if (track == null) return null;
        var book = RecordBook.Open(RecordBook.FolderOf(Engine.Prefs.FilePath), Engine.Log.Info);
        var ghost = book.Best(track, TimeTrial) == null ? null : book.GhostPath(track, TimeTrial);
        return ghost == null ? null : ReplayFile.BestPathFor(ghost);
    }

    private string? ShownTrack()
    {
        int map = card?.ShownMap ?? 0;
        return map >= 1 && map < Engine.Builds.Count ? Engine.Builds.NameAt(map) : null;
    }

    protected override void Update()
    {
        if (Engine.Find(Names.mapSelector)?.GetComponent<ReplayRequest>() is { returnMap: > 0, path: null } back) Return(back); // once the track took its replay
        // Looked at when the shown map or the mode changes, and again after CLEAR. Only Time Trial bests
        // keep a replay, so it shows with the card showing that best.
        int map = card?.ShownMap ?? 0;
        int mode = Engine.Find(Names.mapSelector)?.GetComponent<DataHandler>()?.TrackSel ?? 1;
        bool asking = card?.confirm?.ActiveSelf == true;
        if (map == _map && mode == _mode && asking == _asking) return;
        _map = map;
        _mode = mode;
        _asking = asking;
        var path = mode == TimeTrial ? PathOf(ShownTrack()) : null;
        button?.SetActive(path != null && File.Exists(path));
    }

    private void Return(ReplayRequest back)
    {
        int map = back.returnMap;
        back.returnMap = 0;
        var data = back.GetComponent<DataHandler>();
        if (data != null) data.TrackSel = back.returnMode;
        Engine.FindFirst<awakeManager>()?.startGameButton();
        var maps = Engine.FindFirst<MapManager>();
        if (maps == null) return;
        Action show = map switch
        {
            1 => maps.map1,
            2 => maps.map2,
            3 => maps.map3,
            4 => maps.map4,
            5 => maps.map5,
            6 => maps.map6,
            7 => maps.map7,
            _ => maps.map8,
        };
        show();
    }

    /// <summary>The REPLAY button: the shown map's track in Time Trial, with its best replay.</summary>
    public void watch()
    {
        var track = ShownTrack();
        var path = PathOf(track);
        if (track == null || path == null || !File.Exists(path)) return;
        // Kept on the object that carries the chosen mode from scene to scene.
        var carrier = Engine.Find(Names.mapSelector);
        if (carrier == null) return;
        var data = carrier.GetComponent<DataHandler>();
        var request = carrier.GetComponent<ReplayRequest>() ?? carrier.AddComponent<ReplayRequest>();
        request.returnMode = data?.TrackSel ?? 1;
        request.returnMap = card!.ShownMap;
        request.path = path;
        if (data != null) data.TrackSel = TimeTrial;
        Engine.LoadScene(track);
    }

    /// <summary>What the viewer does on leaving a replay opened from the map screen.</summary>
    public static void Leave(Engine engine)
    {
        engine.Clock.TimeScale = 1;
        engine.LoadScene(Scenes.awakeScene);
    }

    /// <summary>Puts REPLAY to the right of the records card; the behaviour stays awake off the map screen to bring the player back to it.</summary>
    public static MapBestReplay Build(MapRecordsCard card, Action click)
    {
        var b = Button(card.SceneObject, ButtonName, Right, new Vector2(16, 0), new Vector2(200, 76), "REPLAY", Secondary, 32, ButtonLook.Garage, pivot: Left);
        var c = card.SceneObject.Scene!.CreateObject("mapBestReplay").AddComponent<MapBestReplay>();
        c.card = card;
        c.button = b.SceneObject;
        b.onClick.AddListener(c.watch);
        b.onClick.AddListener(click);
        b.SceneObject.SetActive(false);
        return c;
    }
}

/// <summary>A replay asked for from the map screen, carried into the track scene and back to the garage.</summary>
public sealed class ReplayRequest : Behaviour
{
    public string? path;
    public int returnMap, returnMode;
}
