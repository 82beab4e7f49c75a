using Redline.Content.Roster;
using Redline.Game.data;
using Redline.Platform.Scenes;

namespace Redline.Content.Tracks;

/// <summary>On dark tracks, switches on the light pools ahead of every car once the race has placed them.</summary>
public sealed class HeadlightSwitch : Behaviour
{
    protected override void Start()
    {
        Switch(Engine.FindWithTag(Tags.Player));
        foreach (var car in Engine.FindAllWithTag(Tags.AI)) Switch(car);
    }

    private static void Switch(SceneObject? car) => car?.FindChild(CarAssembly.HeadlightBeamName)?.SetActive(true);
}
