using System.Collections.Concurrent;
using Redline.Content;
using Redline.Content.Cars;
using Redline.Content.Data;
using Redline.Content.Models;
using Redline.Content.Roster;
using Redline.Platform.Scenes;

namespace Redline.Tests;

/// <summary>
/// The cars the game ships: content/cars.json, tuned by the same assembly the game builds its cars with.
/// Every test and benchmark car comes from here, so a retuned roster is what the tests drive.
/// </summary>
public static class ShippedCars
{
    private static readonly Lazy<RosterData> Data = new(() => RosterData.Load(ContentFiles.CarsFile));
    private static readonly ConcurrentDictionary<string, CarModel> Models = new();

    public static RosterData Roster => Data.Value;

    /// <summary>The free car a new player drives first.</summary>
    public static CarData First => Roster.Cars[0];

    /// <summary>The first roster car with this drive.</summary>
    public static CarData With(DriveKind drive) => Roster.Cars.First(c => c.Drive == drive);

    public static CarData Named(string name) => Roster.Cars.Single(c => c.Name == name);

    /// <summary>A roster car's driving tuning as the game fits it to its body (as a computer car's when <paramref name="computer"/>).</summary>
    public static CarSpec Spec(CarData? car = null, bool computer = false)
    {
        car ??= First;
        return CarAssembly.Spec(car, Models.GetOrAdd(car.Id, _ => CarModels.Build(car)), computer);
    }

    /// <summary>The roster templates exactly as a scene of <paramref name="engine"/> gets them.</summary>
    public static SceneObject[] Templates(Engine engine) => CarRoster.For(engine);
}
