using System.Numerics;
using Redline.Platform;
using Redline.Platform.Scenes;

namespace Redline.Game.ai;

/// <summary>
/// A track's driving line: the nodes in driving order, a closed loop (node 0 follows the last one).
/// The list is laid down with the scene; readers hold this very list and never change it.
/// </summary>
public class trackWaypoints : Behaviour
{
    public Color linecolor = new(1f, 0.2f, 0.2f);
    public float SphereRadius = 1f;
    public List<SceneObject> nodes = new List<SceneObject>();

    /// <summary>
    /// Collects the nodes as the path editor does: every active object below the path object, each before
    /// its children, children in their order. Track builders call it once the nodes are in place.
    /// </summary>
    public void collectNodes()
    {
        nodes.Clear();
        foreach (var child in SceneObject.Transform.Children) collect(child.Object);
    }

    /// <summary>
    /// The index of the node nearest <paramref name="position"/> (straight-line distance; of two at the
    /// same distance the earlier one), or −1 for an empty list. Every car's place on the path comes from here.
    /// </summary>
    public static int nearestNode(List<SceneObject> nodes, Vector3 position)
    {
        int nearest = -1;
        float distance = float.PositiveInfinity;
        for (int i = 0; i < nodes.Count; i++)
        {
            float currentDistance = Vector3.Distance(position, nodes[i].Transform.Position);
            if (currentDistance < distance) { nearest = i; distance = currentDistance; }
        }
        return nearest;
    }

    /// <summary>The self-drive's target <paramref name="lookAhead"/> nodes beyond <paramref name="node"/>; node 1 near the end of the list.</summary>
    public static SceneObject lookAheadNode(List<SceneObject> nodes, int node, int lookAhead)
    {
        int target = node + lookAhead;
        return target < nodes.Count ? nodes[target] : nodes[1];
    }

    private void collect(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        nodes.Add(o);
        foreach (var child in o.Transform.Children) collect(child.Object);
    }
}
