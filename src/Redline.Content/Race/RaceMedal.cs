using System.Numerics;
using Redline.Content.Garage;
using Redline.Content.Records;
using Redline.Platform.Scenes;
using Redline.Platform.UI;
using static Redline.Content.Widgets;
using static Redline.Content.UiTheme;

namespace Redline.Content.Race;

/// <summary>
/// The medal the race's time earns, as a short tag left of the time on each result panel ("GOLD");
/// empty when the time earns none or the track has no medals.
/// </summary>
public sealed class RaceMedal : Behaviour
{
    public const string TagName = "raceMedal";

    public RaceRecords? records;
    public TextLabel?[] tags = System.Array.Empty<TextLabel?>();
    /// <summary>The medal times; the shipped ones unless a test gives others.</summary>
    public Medals.Table? table;

    [NotCopied] private bool _shown;

    /// <summary>The medal of the finished race (None before the finish).</summary>
    public Medal Earned { get; private set; }

    // The result stops time: the panels are written from the frame routine, which still runs.
    protected override void Update()
    {
        if (_shown || records?.LastRun is not { } run) return;
        _shown = true;
        var times = (table ?? Medals.Shipped).Of(records.Track, records.Mode);
        Earned = times?.Earned(run.Steps) ?? Medal.None;
        foreach (var t in tags)
            if (t != null) { t.text = Medals.Label(Earned); t.color = MapMedals.ColourOf(Earned); }
    }

    public static RaceMedal Add(Scene scene, RaceScene r, RaceRecords records)
    {
        var tags = new List<TextLabel?>();
        foreach (var panel in new[] { r.DragPanels.Win, r.DragPanels.Second, r.DragPanels.Third, r.DragPanels.Retry, r.DuoPanels.Win, r.DuoPanels.Retry, r.TimeTrialPanels.Win })
            if (panel != null)
                tags.Add(Label(panel, TagName, Top, new Vector2(-345, -362), new Vector2(110, 48), "", 30, Muted, align: TextAlign.Right, pivot: new Vector2(0.5f, 1)));
        var medal = scene.CreateObject("raceMedal").AddComponent<RaceMedal>();
        medal.records = records;
        medal.tags = tags.ToArray();
        return medal;
    }
}
