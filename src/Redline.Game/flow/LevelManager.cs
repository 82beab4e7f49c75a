using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Game.flow;

/// <summary>Enables as many level buttons as the unlock count allows and opens a level.</summary>
public class LevelManager : Behaviour
{
    private int levelIsUnlocked;
    public Button[] buttons = System.Array.Empty<Button>();

    protected override void Start()
    {
        levelIsUnlocked = Engine.Prefs.GetInt(data.Keys.levelIsUnlocked, 1);
        for (int i = 0; i < buttons.Length; i++) buttons[i].interactable = false;
        for (int i = 0; i < levelIsUnlocked && i < buttons.Length; i++) buttons[i].interactable = true;
    }

    public void LoadLevel(int levelIndex) => Engine.LoadScene(levelIndex);
}
