using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Game.race;

/// <summary>Marks its car finished when the car meets the finish-line volume; the flag is never cleared.</summary>
public class finishTrigger : Behaviour
{
    public controller? Controller;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Finish) && Controller != null) Controller.hasFinished = true;
    }
}
