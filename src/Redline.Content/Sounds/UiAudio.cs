/*
 * Creates one scene object, adds the manager to it, then runs one helper four times to add a
 * source and store it in the matching manager field, so all four share one volume.
 */
using Redline.Game.frontend;
using Redline.Platform.Audio;
using Redline.Platform.Scenes;

namespace Redline.Content.Sounds;

/// <summary>Builds the interface sounds of a scene: one object with four plain-stereo sources and the <see cref="AudioManager"/> that plays them.</summary>
public static class UiAudio
{
    public const string ObjectName = "uiAudio";

    public static AudioManager Create(Scene scene, float volume = 0.8f)
    {
        var obj = scene.CreateObject(ObjectName);
        var manager = obj.AddComponent<AudioManager>();
        manager.clickAudio = Source(obj, GameSounds.Click, volume);
        manager.swipeAudio = Source(obj, GameSounds.Swipe, volume);
        manager.buyAudio = Source(obj, GameSounds.Buy, volume);
        manager.garageAudio = Source(obj, GameSounds.Garage, volume);
        return manager;
    }

    private static AudioSource Source(SceneObject obj, AudioClip clip, float volume)
    {
        // Adds a separate source on every call, so each sound keeps its own clip and starting one
        // need not replace another.
        var s = obj.AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = volume;
        s.spatialBlend = 0f;
        s.loop = false;
        return s;
    }
}
