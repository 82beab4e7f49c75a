using Redline.Content.Cars;
using Redline.Content.Data;
using Redline.Platform.Scenes;

namespace Redline.Content.Roster;

/// <summary>
/// Car templates from a roster, in garage order. A run keeps the ones its <see cref="ContentSource"/>
/// built: the shop changes these templates in place, so their in-memory prices last for the run.
/// </summary>
public static class CarRoster
{
    /// <summary>Builds templates from a roster (each call makes new ones).</summary>
    public static SceneObject[] Build(Engine engine, RosterData roster) => Mark(BuildLoose(roster), engine);

    /// <summary>The roster's cars as loose roots that no engine holds yet (see <see cref="Mark"/>).</summary>
    public static SceneObject[] BuildLoose(RosterData roster)
    {
        var cars = new SceneObject[roster.Cars.Length];
        for (int i = 0; i < cars.Length; i++) cars[i] = CarAssembly.Build(roster.Cars[i], CarDriver.Player);
        return cars;
    }

    /// <summary>Makes loose cars from <see cref="BuildLoose"/> the templates of <paramref name="engine"/>.</summary>
    public static SceneObject[] Mark(SceneObject[] cars, Engine engine)
    {
        foreach (var car in cars) car.MarkTemplate(engine);
        return cars;
    }
}
