/*
 * Drives the pause menu through three states: racing, paused and asking for confirmation. Pausing
 * sets the engine clock's TimeScale to 0, and each of the three questions swaps the pause menu for
 * one shared confirmation panel, showing only the button that matches its text. That button then
 * restarts, leaves for awakeScene or quits, while cancelling returns to the pause menu. Since the
 * clock stays stopped throughout, a path back into play must set TimeScale to 1 again.
 */
using Redline.Platform.Audio;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Game.frontend;

/// <summary>The pause menu of a race: stops and resumes time, confirms restart / garage / quit, holds the fps and volume settings.</summary>
public class Manager : Behaviour
{
    public const string restartText = "ARE YOU SURE WANT TO RESTART?";
    public const string mainmenuText = "ARE YOU SURE WANT TO EXIT TO THE MAIN MENU?";
    public const string exitText = "ARE YOU SURE WANT TO EXIT?";

    public TextLabel? confirmText;
    public SceneObject? Pausemenu;
    public SceneObject? confirmmenu;
    public SceneObject? restartbtn;
    public SceneObject? mainmenubtn;
    public SceneObject? exitbtn;
    public SceneObject? OFF1;
    public SceneObject? OFF2;
    public SceneObject? fps;
    public AudioMixer? mainAudio;

    public void Pausemenuactive()
    {
        Pausemenu?.SetActive(true);
        Engine.Clock.TimeScale = 0;
        // OFF1 and OFF2 are hidden exactly while the race is paused; the confirmation steps leave
        // them alone, and only resuming shows them again.
        OFF1?.SetActive(false);
        OFF2?.SetActive(false);
    }

    public void Pausemenudeactive()
    {
        Pausemenu?.SetActive(false);
        Engine.Clock.TimeScale = 1;
        OFF1?.SetActive(true);
        OFF2?.SetActive(true);
    }

    public void restartbutton()
    {
        confirmmenu?.SetActive(true);
        Pausemenu?.SetActive(false);
        Engine.Clock.TimeScale = 0;
        if (confirmText != null) confirmText.text = restartText;
        restartbtn?.SetActive(true);
        mainmenubtn?.SetActive(false);
        exitbtn?.SetActive(false);
    }

    public void mainmenubutton()
    {
        confirmmenu?.SetActive(true);
        Pausemenu?.SetActive(false);
        if (confirmText != null) confirmText.text = mainmenuText;
        restartbtn?.SetActive(false);
        mainmenubtn?.SetActive(true);
        exitbtn?.SetActive(false);
        Engine.Clock.TimeScale = 0;
    }

    /// <summary>
    /// Leaves TimeScale untouched, so time is stopped here only because the pause menu stopped it
    /// before.
    /// </summary>
    public void exitbutton()
    {
        confirmmenu?.SetActive(true);
        Pausemenu?.SetActive(false);
        if (confirmText != null) confirmText.text = exitText;
        restartbtn?.SetActive(false);
        mainmenubtn?.SetActive(false);
        exitbtn?.SetActive(true);
    }

    /// <summary>Cancel in the confirmation: back to the pause menu the question came from, time still stopped.</summary>
    public void confirmmenudeactive()
    {
        confirmmenu?.SetActive(false);
        Pausemenu?.SetActive(true);
        Engine.Clock.TimeScale = 0;
    }

    public void restrtactive()
    {
        // The question left the scale at 0 and nothing later on this path raises it, so the
        // reloaded race would start frozen without this.
        Engine.Clock.TimeScale = 1;
        Engine.LoadScene(Engine.ActiveScene.Name);
    }

    public void mainmenuactive()
    {
        Engine.LoadScene(data.Scenes.awakeScene);
        Engine.Clock.TimeScale = 1;
    }

    public void exitactive() => Engine.Quit();

    public void SetFps(bool FPS) => fps?.SetActive(FPS);

    /// <summary>
    /// The value goes to the mixer's "volume" parameter unchanged, so the caller must supply it in
    /// the mixer's own scale.
    /// </summary>
    public void SetVolume(float volume) => mainAudio?.SetFloat("volume", volume);
}
