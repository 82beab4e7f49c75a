using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.frontend;
using Redline.Platform.Scenes;

namespace Redline.Content.Garage;

/// <summary>
/// What BUY does: the garage's purchase, and a car that costs nothing is taken whatever the balance
/// (a balance below 0, written outside the game, would otherwise refuse it and leave no car to race).
/// </summary>
public sealed class CarPurchase : Behaviour
{
    public awakeManager? manager;

    public void Buy()
    {
        if (manager == null) return;
        manager.BuyButton();
        var prefs = Engine.Prefs;
        var car = manager.listOfVehicles?.Entry(prefs.GetInt(Keys.pointer))?.GetComponent<controller>();
        if (car == null || car.carPrice > 0 || prefs.GetString(car.carName) == car.carName) return;
        prefs.SetString(car.carName, car.carName);
        manager.getCarInfo();
    }
}
