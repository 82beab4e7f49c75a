using Redline.Content;
using Redline.Content.Cars;
using Redline.Content.Models;
using Redline.Content.Roster;

namespace Redline.Bench;

/// <summary>The cars the game ships (content/cars.json), tuned by the assembly the game builds its cars with.</summary>
internal static class BenchCars
{
    private static readonly Lazy<ContentSource> Shipped = new(() => ContentSource.Load());

    /// <summary>The content shipped beside the program, as the game reads it.</summary>
    public static ContentSource Source => Shipped.Value;

    /// <summary>The free first car as a computer car drives it.</summary>
    public static CarSpec Computer()
    {
        var car = Source.Roster.Cars[0];
        return CarAssembly.Spec(car, CarModels.Build(car), computer: true);
    }
}
