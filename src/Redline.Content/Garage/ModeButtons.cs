using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Content.Garage;

/// <summary>
/// The three mode buttons: each hands its mode number to the kept "mapSelector" carrier, looked up at
/// the moment of the click (a later garage visit's own carrier gives way to the first one), and the
/// chosen mode is highlighted.
/// </summary>
public sealed class ModeButtons : Behaviour
{
    public Panel?[] looks = System.Array.Empty<Panel?>();
    public Color chosen;
    public Color other;

    protected override void OnEnable() => highlight();

    public void select(int mode)
    {
        carrier()?.selectTrack(mode);
        highlight();
    }

    private DataHandler? carrier() => Engine.Find(Names.mapSelector)?.GetComponent<DataHandler>();

    private void highlight()
    {
        var c = carrier();
        // A carrier that has not started yet still holds 0; it starts in Drag.
        int mode = c == null ? 0 : c.TrackSel == 0 ? 1 : c.TrackSel;
        for (int i = 0; i < looks.Length; i++)
            if (looks[i] != null) looks[i]!.Color = i + 1 == mode ? chosen : other;
    }
}
