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
    public static SceneObject[] Build(Engine engine, RosterData roster)
    {
        var templates = new SceneObject[roster.Cars.Length];
        for (int i = 0; i < templates.Length; i++)
        {
            var t = CarAssembly.Build(roster.Cars[i], CarDriver.Player);
            t.MarkTemplate(engine);
            templates[i] = t;
        }
        return templates;
    }
}
