using Redline.Platform.Scenes;

namespace Redline.Game.race;

/// <summary>Drag referee: first, second and third place each have a panel, fourth or worse retries; every result stops the race.</summary>
public class drag : Referee
{
    public SceneObject? first;
    public SceneObject? second;
    public SceneObject? third;
    public SceneObject? retry;

    protected override string ModeObject => data.Names.Drag;

    protected override SceneObject? Choose(int p, out bool full)
    {
        full = true;
        return p switch { 1 => first, 2 => second, 3 => third, _ => retry };
    }
}
