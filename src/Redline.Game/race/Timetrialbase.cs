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
    public SceneObject? Gameoverpanel;
    public SceneObject? OFF1;
    public SceneObject? OFF2;
    public SceneObject? OFF3;
    public SceneObject? OFF4;
    public SceneObject? OFF5;
    public SceneObject? OFF6;
    private int carPosition;

    [NotCopied] private readonly Wait clockDelay = new Wait(4f);

    public int CarPositionAtFinish => carPosition;
    public override SceneObject? Frame => Gameoverpanel;
    protected override string ModeObject => data.Names.TimeTrial;
    protected override void SetPosition(int p) => carPosition = p;

    protected override SceneObject? Off(int i) => i switch
    {
        0 => OFF1, 1 => OFF2, 2 => OFF3, 3 => OFF4, 4 => OFF5, _ => OFF6,
    };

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
