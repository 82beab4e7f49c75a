using Redline.Game.flow;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Content.Garage;

/// <summary>
/// Keeps the first map open whatever the saved progress holds: the stored count stays as it is, but an
/// unlock count of 0 or less would otherwise close every map. With the free car that
/// <see cref="CarPurchase"/> always gives, the garage is never a dead end.
/// </summary>
public sealed class StarterAccess : Behaviour
{
    public Button[] levelButtons = System.Array.Empty<Button>();

    public static void AddTo(Scene scene, LevelManager levels) =>
        scene.CreateObject("starterAccess").AddComponent<StarterAccess>().levelButtons = levels.buttons;

    // Runs after the level select's own start, which enabled the buttons the count allows.
    protected override void Start()
    {
        if (levelButtons.Length > 0) levelButtons[0].interactable = true;
    }
}
