using System.Collections;
using Redline.Platform;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Game.flow;

/// <summary>Loads a scene by build index in the background behind a progress bar.</summary>
public class Loadingscreen : Behaviour
{
    public SceneObject? loadingscreen;
    public Slider? slider;
    /// <summary>Optional label on the panel that tells the player when a scene cannot be opened.</summary>
    public TextLabel? message;

    public void LoadLevel(int sceneIndex) => StartRoutine(LoadAsynchronously(sceneIndex));

    private IEnumerator LoadAsynchronously(int sceneIndex)
    {
        var operation = Engine.LoadSceneAsync(sceneIndex);
        loadingscreen?.SetActive(true);
        if (operation.RefusedAsBusy) yield break; // a second press while the first load runs: that one goes on
        if (operation.Failed)
        {
            // Nothing to load: say so on the panel and leave the player where they are.
            Engine.Log.Warn(operation.Error!);
            Unavailable();
            yield break;
        }
        while (!operation.IsDone)
        {
            if (slider != null) slider.value = MathUtil.Clamp01(operation.Progress / 0.9f);
            yield return null;
        }
        // A scene whose data could not be built (the engine has logged why): the panel must not stay up
        // over a garage that no longer loads anything.
        if (operation.Failed) Unavailable();
    }

    private void Unavailable()
    {
        if (message != null) message.text = "THIS TRACK IS NOT AVAILABLE";
        if (slider != null) slider.value = 0;
    }
}
