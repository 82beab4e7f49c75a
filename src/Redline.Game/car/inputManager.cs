using Redline.Game.ai;
using Redline.Game.data;
using Redline.Platform.Input;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Game.car;

/// <summary>
/// One car's driving commands, written once per physics step by the car's one driver: in a race the
/// player's driver for the player, the computer driver (through <see cref="AIDrive"/>, which steers along
/// the track's waypoint path with a fixed throttle) for the others. <see cref="keyboard"/> reads them from
/// the input's axes and the nitrous action; the shipped game does not call it.
/// </summary>
public class inputManager : Behaviour
{
    public float vertical;
    public float horizontal;
    public bool handbrake;
    public bool boosting;
    private trackWaypoints? waypoints;
    private SceneObject? currentWaypoint;
    private List<SceneObject> nodes = new List<SceneObject>();
    private int distanceOffset = 5;
    private float sterrForce = 1f;
    public float acceleration = 0.5f;
    public int currentNode;

    protected override void Start()
    {
        var path = Engine.FindWithTag(Tags.path);
        if (path == null) return;
        var found = path.GetComponent<trackWaypoints>();
        if (found == null) return;
        waypoints = found;
        currentWaypoint = SceneObject;
        nodes = waypoints.nodes;
    }

    public void keyboard()
    {
        var input = Engine.Input;
        vertical = input.GetAxis("Vertical");
        horizontal = input.GetAxis("Horizontal");
        handbrake = input.GetAxis("Jump") != 0;
        boosting = input.GetAction(InputAction.Nitrous);
    }

    public void AIDrive()
    {
        calculateDistanceOfWaypoints();
        AISteer();
        vertical = acceleration;
    }

    public void calculateDistanceOfWaypoints()
    {
        var position = Transform.Position;
        float distance = float.PositiveInfinity;
        for (int i = 0; i < nodes.Count; i++)
        {
            float currentDistance = System.Numerics.Vector3.Distance(position, nodes[i].Transform.Position);
            if (currentDistance < distance)
            {
                int target = i + distanceOffset;
                currentWaypoint = target < nodes.Count ? nodes[target] : nodes[1];
                currentNode = i;
                distance = currentDistance;
            }
        }
    }

    public void AISteer()
    {
        if (currentWaypoint == null) return;
        var relative = Transform.InverseTransformPoint(currentWaypoint.Transform.Position);
        // A target on the car itself has no direction; a NaN here would poison the wheels.
        if (relative.LengthSquared() == 0) return;
        relative /= relative.Length();
        horizontal = (relative.X / relative.Length()) * sterrForce;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Tags.Braketrigger)) acceleration = -0.5f;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Tags.Braketrigger)) acceleration = 0.5f;
    }
}
