using Redline.Game.ai;
using Redline.Game.data;
using Redline.Platform.Input;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;

namespace Redline.Game.car;

/// <summary>
/// One car's driving commands, written once per physics step by the car's one driver: in a race the
/// player's driver for the player, the computer driver for the others, which asks
/// <see cref="SteerTowardsTarget"/> and writes the command it has built once. <see cref="AIDrive"/> steers
/// along the track's waypoint path with a fixed throttle; <see cref="keyboard"/> reads the commands from the
/// input's axes and the nitrous action; the shipped game calls neither.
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
        int nearest = trackWaypoints.nearestNode(nodes, Transform.Position);
        if (nearest < 0) return;
        currentWaypoint = trackWaypoints.lookAheadNode(nodes, nearest, distanceOffset);
        currentNode = nearest;
    }

    public void AISteer()
    {
        if (SteerTowardsTarget(out float steer)) horizontal = steer;
    }

    /// <summary>
    /// The self-drive's steering towards its target, without writing it: false when there is no target or
    /// it sits on the car itself (no direction; a NaN here would poison the wheels).
    /// </summary>
    public bool SteerTowardsTarget(out float steer)
    {
        steer = 0f;
        if (currentWaypoint == null) return false;
        var relative = Transform.InverseTransformPoint(currentWaypoint.Transform.Position);
        if (relative.LengthSquared() == 0) return false;
        relative /= relative.Length();
        steer = (relative.X / relative.Length()) * sterrForce;
        return true;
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
