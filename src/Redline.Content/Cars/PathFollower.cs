using Redline.Game.ai;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform.Scenes;

namespace Redline.Content.Cars;

/// <summary>
/// Keeps a car's place on the waypoint path up to date on every physics step: computer cars driven through
/// their <see cref="inputManager"/> self-drive along it; the player's car only measures its nearest node.
/// </summary>
public sealed class PathFollower : Behaviour
{
    /// <summary>True: drive with the self-drive; false: only keep the nearest node.</summary>
    public bool selfDrive;

    private inputManager? input;
    private trackWaypoints? path;

    protected override void Start()
    {
        input = GetComponent<inputManager>();
        path = Engine.FindWithTag(Tags.path)?.GetComponent<trackWaypoints>();
    }

    protected override void FixedUpdate()
    {
        // The self-drive needs a path of at least two nodes to have a direction.
        if (input == null || path == null || path.nodes.Count < 2) return;
        if (selfDrive) input.AIDrive();
        else input.calculateDistanceOfWaypoints();
    }
}
