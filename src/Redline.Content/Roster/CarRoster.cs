using System.Runtime.CompilerServices;
using Redline.Content.Cars;
using Redline.Content.Data;
using Redline.Platform.Scenes;

namespace Redline.Content.Roster;

/// <summary>
/// The car templates of one run: built once per engine from content/cars.json, in garage order. The shop
/// changes these templates in place, so their in-memory prices last for the run.
/// </summary>
public static class CarRoster
{
    // One roster per engine; many engines (tests) may ask at once from different threads.
    private static readonly ConditionalWeakTable<Engine, Lazy<SceneObject[]>> Rosters = new();

    /// <summary>The roster of <paramref name="engine"/>; the first call builds it.</summary>
    public static SceneObject[] For(Engine engine) =>
        Rosters.GetValue(engine, e => new Lazy<SceneObject[]>(() => Build(e, RosterData.Load(ContentFiles.CarsFile)), LazyThreadSafetyMode.ExecutionAndPublication)).Value;

    /// <summary>Builds templates from a roster without caching them (tests, tools).</summary>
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
