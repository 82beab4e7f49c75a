using Redline.Game.frontend;
using Redline.Platform.Scenes;

namespace Redline.Content.Garage;

/// <summary>
/// The two extra tracks on the map screen: their buttons show a panel like the eight maps' (picture, race
/// button, the facts row, the mode and the best time) instead of starting a race at once. They are always
/// open; they pass no level.
/// </summary>
public sealed class ExtraTrackPreview : Behaviour
{
    /// <summary>The extra tracks as the map screen shows them: build index, name, lanes, weather, length.</summary>
    public static readonly IReadOnlyList<(int buildIndex, string name, string lanes, string senario, string length)> Tracks = new[]
    {
        (9, "SUPER VELNO", "4", "CLEAR", "4480.0 m"),
        (10, "COMMUNITY", "2", "SUNSET", "3650.0 m"),
    };

    public MapManager? maps;
    /// <summary>One panel per extra track, in the order of <see cref="Tracks"/>.</summary>
    public SceneObject?[] panels = System.Array.Empty<SceneObject?>();

    public void show(int extra)
    {
        if (maps == null || extra < 0 || extra >= Tracks.Count) return;
        foreach (var p in new[] { maps.mb1, maps.mb2, maps.mb3, maps.mb4, maps.mb5, maps.mb6, maps.mb7, maps.mb8 }) p?.SetActive(false);
        for (int i = 0; i < panels.Length; i++) panels[i]?.SetActive(i == extra);
        var t = Tracks[extra];
        if (maps.mapname != null) maps.mapname.text = t.name;
        if (maps.lanes != null) maps.lanes.text = t.lanes;
        if (maps.senario != null) maps.senario.text = t.senario;
        if (maps.length != null) maps.length.text = t.length;
    }

    public void showFirst() => show(0);
    public void showSecond() => show(1);

    /// <summary>One of the eight maps was picked: its own panel replaces an extra track's.</summary>
    public void hide()
    {
        for (int i = 0; i < panels.Length; i++) panels[i]?.SetActive(false);
    }
}
