using System.Numerics;
using Redline.Platform.Scenes;
using Redline.Platform.UI;
using static Redline.Content.Race.HudKit;
using static Redline.Content.Widgets;
using static Redline.Content.UiTheme;

namespace Redline.Content.Race;

/// <summary>
/// Adds the race's times to a race scene: the time and best labels on the result panels (in the free band
/// between their texts and their buttons), the split readout and the minimap on the dashboard (so they
/// hide with it for the pause menu and the result), and the <see cref="RaceRecords"/> object after the
/// race manager.
/// </summary>
public static class RaceRecordsContent
{
    public const string ObjectName = "raceRecords";
    public const string TimeLabelName = "raceTime";
    public const string BestLabelName = "raceBest";
    public const string SplitLabelName = "split";
    public const string MinimapName = "minimap";

    public static RaceRecords Add(Scene scene, RaceScene r)
    {
        var times = new List<TextLabel?>();
        var bests = new List<TextLabel?>();
        foreach (var panel in new[] { r.DragPanels.Win, r.DragPanels.Second, r.DragPanels.Third, r.DragPanels.Retry, r.DuoPanels.Win, r.DuoPanels.Retry, r.TimeTrialPanels.Win })
        {
            if (panel == null) continue;
            times.Add(Label(panel, TimeLabelName, Top, new Vector2(-195, -356), new Vector2(380, 56), "", 44, Bright, align: TextAlign.Right, pivot: new Vector2(0.5f, 1)));
            bests.Add(Label(panel, BestLabelName, Top, new Vector2(205, -356), new Vector2(380, 56), "", 44, Gold, align: TextAlign.Left, pivot: new Vector2(0.5f, 1)));
        }
        // The lost time trial's banner has no room inside: a strip just under it.
        var strip = Box(r.TimeTrialPanels.Retry, "raceTimes", Bottom, new Vector2(0, -8), new Vector2(760, 60), Glass, 18, pivot: new Vector2(0.5f, 1));
        times.Add(Label(strip, TimeLabelName, Centre, new Vector2(-190, 0), new Vector2(360, 56), "", 40, Bright, align: TextAlign.Right));
        bests.Add(Label(strip, BestLabelName, Centre, new Vector2(200, 0), new Vector2(360, 56), "", 40, Gold, align: TextAlign.Left));

        var split = Label(r.Dashboard, SplitLabelName, Top, new Vector2(0, -196), new Vector2(440, 96), "", 80, Bright, pivot: new Vector2(0.5f, 1));

        // Under the position readout, clear of the pedals and the standings' place after the finish.
        var mapObject = Rect(r.Dashboard, MinimapName, TopLeft, new Vector2(40, -210), new Vector2(300, 300), TopLeft);
        var view = mapObject.AddComponent<MinimapView>();
        view.Background = UiTheme.Opaque; // scenery showing through made the line hard to follow
        view.StartColor = Go;
        view.FinishColor = Bright;
        var minimap = mapObject.AddComponent<Minimap>();
        minimap.view = view;

        var records = scene.CreateObject(ObjectName).AddComponent<RaceRecords>();
        records.manager = r.Manager;
        records.finish = r.FinishVolume;
        records.timeLabels = times.ToArray();
        records.bestLabels = bests.ToArray();
        records.splitLabel = split;
        records.minimap = minimap;
        records.aheadColor = Go;
        records.behindColor = RaceRed;
        records.newBestColor = Gold;
        records.bestColor = Dim;
        return records;
    }
}
