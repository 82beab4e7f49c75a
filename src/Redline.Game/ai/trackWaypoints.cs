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

    private void collect(SceneObject o)
    {
        if (!o.ActiveSelf) return;
        nodes.Add(o);
        foreach (var child in o.Transform.Children) collect(child.Object);
    }
}
