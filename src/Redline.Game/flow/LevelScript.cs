using Redline.Platform.Scenes;

namespace Redline.Game.flow;

/// <summary>Records the current level as passed, so the next level's button opens.</summary>
public class LevelScript : Behaviour
{
    public void Pass()
    {
        int i = Engine.ActiveScene.BuildIndex;
        if (i >= Engine.Prefs.GetInt(data.Keys.levelIsUnlocked, 0))
            Engine.Prefs.SetInt(data.Keys.levelIsUnlocked, i + 1);
        Engine.Log.Info("LEVEL" + Engine.Prefs.GetInt(data.Keys.levelIsUnlocked, 0) + " UNLOCKED");
    }
}
