/*
 * Recolours the map buttons on each Update from whether their panels are active, so nothing has to
 * tell it when another map is chosen.
 */
using Redline.Platform;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Content.Garage;

/// <summary>Marks the button of the map whose panel is shown.</summary>
public sealed class MapButtonHighlight : Behaviour
{
    /// <summary>
    /// Parallel to looks: the same index in both means the same map, and the loop stops at the
    /// shorter array.
    /// </summary>
    public SceneObject?[] panels = System.Array.Empty<SceneObject?>();
    public Panel?[] looks = System.Array.Empty<Panel?>();
    public Color chosen;
    public Color other;
    public Color chosenEdge;
    public Color otherEdge;

    protected override void Update()
    {
        for (int i = 0; i < panels.Length && i < looks.Length; i++)
        {
            var look = looks[i];
            if (look == null) continue;
            bool shown = panels[i] != null && panels[i]!.ActiveSelf;
            look.Color = shown ? chosen : other;
            look.Outline = shown ? chosenEdge : otherEdge;
        }
    }
}
