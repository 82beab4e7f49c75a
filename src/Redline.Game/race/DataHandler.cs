using Redline.Platform.Scenes;

namespace Redline.Game.race;

/// <summary>Carries the chosen race mode (1 Drag, 2 Time Trial, 3 Duo) and the difficulty across scene loads.</summary>
public class DataHandler : Behaviour
{
    public int TrackSel;
    /// <summary>Set by the map screen; unlike the mode it is kept between garage visits (and saved by the desktop).</summary>
    public Difficulty difficulty;

    protected override void Awake()
    {
        // Only one carrier may live: a second garage visit builds another, which gives way to the first.
        foreach (var kept in Engine.KeptObjects.Roots)
        {
            if (kept != SceneObject.Root && kept.Name == data.Names.mapSelector && !kept.IsDestroyed && kept.GetComponent<DataHandler>() != null)
            {
                Engine.Destroy(SceneObject.Root);
                return;
            }
        }
        Engine.KeepAcrossLoads(SceneObject);
    }

    protected override void Start() => TrackSel = 1;

    public void selectTrack(int a) => TrackSel = a;
}
