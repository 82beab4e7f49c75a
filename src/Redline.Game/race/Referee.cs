using Redline.Game.data;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Game.race;

/// <summary>What every mode referee shares: the panels it hides for a full result, and the finish steps.</summary>
public abstract class Referee : Behaviour
{
    /// <summary>The panel that frames every result.</summary>
    public abstract SceneObject? Frame { get; }

    /// <summary>The race screen parts hidden when a full result shows, in hiding order.</summary>
    protected abstract SceneObject? Off(int i);

    /// <summary>The name of the mode object whose counter this referee reads.</summary>
    protected abstract string ModeObject { get; }

    /// <summary>Sets the position read from the counter.</summary>
    protected abstract void SetPosition(int carPosition);

    /// <summary>The panel for a position (null for none) and whether it is a full result.</summary>
    protected abstract SceneObject? Choose(int carPosition, out bool full);

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Tags.Realplayer)) return;
        var counter = Engine.Find(ModeObject)?.GetComponent<count>();
        if (counter == null) return;
        int carPosition = counter.CarPosition;
        SetPosition(carPosition);
        if (carPosition <= 0) return;
        var panel = Choose(carPosition, out bool full);
        panel?.SetActive(true);
        if (!full) return;
        Frame?.SetActive(true);
        for (int i = 0; i < 6; i++) Off(i)?.SetActive(false);
        Engine.Clock.TimeScale = 0;
    }
}
