using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Content.Garage;

/// <summary>When a track cannot be opened the loading panel says so; this offers the way back to the garage.</summary>
public sealed class LoadingPanelClose : Behaviour
{
    public SceneObject? panel;
    public TextLabel? message;
    public SceneObject? closeButton;

    protected override void Update()
    {
        closeButton?.SetActive(message != null && message.text.Length > 0);
    }

    public void close()
    {
        if (message != null) message.text = "";
        panel?.SetActive(false);
    }
}
