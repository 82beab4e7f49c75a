using Redline.Platform.Scenes;

namespace Redline.Game.race;

/// <summary>Duo referee: only first place wins; every result stops the race.</summary>
public class duo : Referee
{
    public SceneObject? win;
    public SceneObject? retry;

    protected override string ModeObject => data.Names.Duo;

    protected override SceneObject? Choose(int p, out bool full)
    {
        full = true;
        return p == 1 ? win : retry;
    }
}
