using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.flow;
using Redline.Game.frontend;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Content.Garage;

/// <summary>
/// Keeps the garage from being a dead end whatever the saved progress holds. The stored values stay as
/// they are, but a car that costs nothing can always be taken (a balance below 0, written outside the
/// game, would otherwise refuse it) and the first map is always open (an unlock count of 0 or less would
/// otherwise close every map).
/// </summary>
public sealed class StarterAccess : Behaviour
{
    public awakeManager? manager;
    public vehicleList? roster;
    public Button[] levelButtons = System.Array.Empty<Button>();

    public static void AddTo(Scene scene, awakeManager manager, vehicleList roster, LevelManager levels)
    {
        var access = scene.CreateObject("starterAccess").AddComponent<StarterAccess>();
        access.manager = manager;
        access.roster = roster;
        access.levelButtons = levels.buttons;
        // After the purchase handler, which refuses a free car to a balance below 0.
        manager.buyButton?.GetComponent<Button>()?.onClick.AddListener(access.takeFreeCar);
    }

    // Runs after the level select's own start, which enabled the buttons the count allows.
    protected override void Start()
    {
        if (levelButtons.Length > 0) levelButtons[0].interactable = true;
    }

    public void takeFreeCar()
    {
        var prefs = Engine.Prefs;
        var car = roster?.Entry(prefs.GetInt(Keys.pointer))?.GetComponent<controller>();
        if (car == null || car.carPrice > 0 || prefs.GetString(car.carName) == car.carName) return;
        prefs.SetString(car.carName, car.carName);
        manager?.getCarInfo();
    }
}
