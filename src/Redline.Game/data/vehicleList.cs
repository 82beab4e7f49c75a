using Redline.Platform.Scenes;

namespace Redline.Game.data;

/// <summary>The ordered roster of car templates; a car's index here is the stored "pointer".</summary>
public class vehicleList : Behaviour
{
    public SceneObject[] vehicles = System.Array.Empty<SceneObject>();

    /// <summary>
    /// A usable roster index for a stored "pointer": values outside the roster (a hand-edited store, or
    /// a roster that has become shorter since the value was saved) move to the nearest car.
    /// </summary>
    public int ValidIndex(int pointer)
    {
        if (vehicles.Length == 0 || pointer < 0) return 0;
        return pointer >= vehicles.Length ? vehicles.Length - 1 : pointer;
    }

    /// <summary>The roster entry for a stored "pointer" (see <see cref="ValidIndex"/>), or null for an empty roster.</summary>
    public SceneObject? Entry(int pointer) => vehicles.Length == 0 ? null : vehicles[ValidIndex(pointer)];
}
