using Redline.Game.data;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Game.race;

/// <summary>What every mode referee shares: the panels it hides for a full result, and the finish steps.</summary>
public abstract class Referee : Behaviour
{
    /// <summary>The panel that frames every result.</summary>
    public SceneObject? Gameoverpanel;
    // The race screen parts hidden when a full result shows, in hiding order.
    public SceneObject? OFF1;
    public SceneObject? OFF2;
    public SceneObject? OFF3;
    public SceneObject? OFF4;
    public SceneObject? OFF5;
    public SceneObject? OFF6;
    private int carPosition;

    /// <summary>The player's place read from the counter when the player crossed this referee.</summary>
    public int CarPositionAtFinish => carPosition;
    public SceneObject? Frame => Gameoverpanel;

    private SceneObject? Off(int i) => i switch
    {
        0 => OFF1,
        1 => OFF2,
        2 => OFF3,
        3 => OFF4,
        4 => OFF5,
        _ => OFF6,
    };

    /// <summary>The name of the mode object whose counter this referee reads.</summary>
    protected abstract string ModeObject { get; }

    /// <summary>The panel for a position (null for none) and whether it is a full result.</summary>
    protected abstract SceneObject? Choose(int carPosition, out bool full);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Realplayer)) return;
        var counter = Engine.Find(ModeObject)?.GetComponent<count>();
        if (counter == null) return;
        carPosition = counter.CarPosition;
        Decide(carPosition);
    }

    /// <summary>
    /// Shows the result for a place as a finish there would: its panel and, for a full result, the frame,
    /// the hidden race screen and the stopped time. True when the result stopped the race.
    /// </summary>
    public bool Decide(int position)
    {
        if (position <= 0) return false;
        var panel = Choose(position, out bool full);
        panel?.SetActive(true);
        if (!full) return false;
        Frame?.SetActive(true);
        for (int i = 0; i < 6; i++) Off(i)?.SetActive(false);
        Engine.Clock.TimeScale = 0;
        return true;
    }
}
