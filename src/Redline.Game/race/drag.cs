using Redline.Platform.Scenes;

namespace Redline.Game.race;

/// <summary>Drag referee: first, second and third place each have a panel, fourth or worse retries; every result stops the race.</summary>
public class drag : Referee
{
    public SceneObject? first;
    public SceneObject? second;
    public SceneObject? third;
    public SceneObject? retry;
    public SceneObject? Gameoverpanel;
    public SceneObject? OFF1;
    public SceneObject? OFF2;
    public SceneObject? OFF3;
    public SceneObject? OFF4;
    public SceneObject? OFF5;
    public SceneObject? OFF6;
    private int carPosition;

    public int CarPositionAtFinish => carPosition;
    public override SceneObject? Frame => Gameoverpanel;
    protected override string ModeObject => data.Names.Drag;
    protected override void SetPosition(int p) => carPosition = p;

    protected override SceneObject? Off(int i) => i switch
    {
        0 => OFF1, 1 => OFF2, 2 => OFF3, 3 => OFF4, 4 => OFF5, _ => OFF6,
    };

    protected override SceneObject? Choose(int p, out bool full)
    {
        full = true;
        return p switch { 1 => first, 2 => second, 3 => third, _ => retry };
    }
}
