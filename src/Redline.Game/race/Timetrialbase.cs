using System.Collections;
using Redline.Platform.Scenes;
using Redline.Platform.Time;

namespace Redline.Game.race;

/// <summary>
/// Time Trial referee: first place wins and stops the race; any other place shows retry over the running
/// race. Switches the clock on four seconds after the race scene starts.
/// </summary>
public class Timetrialbase : Referee
{
    public SceneObject? win;
    public SceneObject? Timetrial;
    public SceneObject? retry;

    [NotCopied] private readonly Wait clockDelay = new Wait(4f);

    protected override string ModeObject => data.Names.TimeTrial;

    protected override SceneObject? Choose(int p, out bool full)
    {
        // A lost time trial leaves the race running: the clock still decides it.
        full = p == 1;
        return p == 1 ? win : retry;
    }

    protected override void Start() => StartRoutine(ActivationTimer());

    private IEnumerator ActivationTimer()
    {
        yield return clockDelay;
        Timetrial?.SetActive(true);
    }
}
