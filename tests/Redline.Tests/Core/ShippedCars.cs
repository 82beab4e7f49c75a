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
    private static readonly Lazy<ContentSource> Shipped = new(() => ContentSource.Load());
    private static readonly ConcurrentDictionary<string, CarModel> Models = new();

    /// <summary>The content shipped beside the program, as the game reads it.</summary>
    public static ContentSource Source => Shipped.Value;

    public static RosterData Roster => Source.Roster;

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
    public static SceneObject[] Templates(Engine engine) => Source.Templates(engine);
}
