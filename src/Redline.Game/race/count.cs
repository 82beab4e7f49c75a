using Redline.Game.data;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Game.race;

/// <summary>A mode's finish counter: the position the player would get now, raised by every computer car crossing.</summary>
public class count : Behaviour
{
    public int CarPosition;

    protected override void Start() => CarPosition = 1;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Aiplayer)) CarPosition = CarPosition + 1;
    }
}
