using Redline.Platform.Scenes;

namespace Redline.Game.race;

/// <summary>Switches on the chosen mode's objects when a track scene starts.</summary>
public class RaceManager : Behaviour
{
    private int trackSelected;
    public SceneObject? Drag;
    public SceneObject? TimeTrial;
    public SceneObject? Duo;
    public SceneObject? TimeOFF;
    public SceneObject? RaceOFF;

    protected override void Start()
    {
        // A track opened without the garage (first scene, development) has no carrier: race in Drag.
        var carrier = Engine.Find(data.Names.mapSelector)?.GetComponent<DataHandler>();
        trackSelected = carrier?.TrackSel ?? 1;
        switch (trackSelected)
        {
            case 1: Switch(true, false, false, true, false); break;
            case 2: Switch(false, true, false, false, true); break;
            case 3: Switch(false, false, true, true, false); break;
        }
    }

    private void Switch(bool drag, bool timeTrial, bool duo, bool timeOff, bool raceOff)
    {
        Drag?.SetActive(drag);
        TimeTrial?.SetActive(timeTrial);
        Duo?.SetActive(duo);
        TimeOFF?.SetActive(timeOff);
        RaceOFF?.SetActive(raceOff);
    }
}
