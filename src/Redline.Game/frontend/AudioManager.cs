/*
 * Plays one interface sound per method through that sound's own optional AudioSource; a source
 * left unassigned makes its method do nothing instead of throwing.
 */
using Redline.Platform.Audio;
using Redline.Platform.Scenes;

namespace Redline.Game.frontend;

/// <summary>The short sounds of the user interface.</summary>
public class AudioManager : Behaviour
{
    public AudioSource? clickAudio;
    public AudioSource? swipeAudio;
    public AudioSource? buyAudio;
    public AudioSource? garageAudio;

    public void clickFx() => clickAudio?.Play();
    public void swipeFx() => swipeAudio?.Play();
    public void buyFx() => buyAudio?.Play();
    public void garageFx() => garageAudio?.Play();
}
