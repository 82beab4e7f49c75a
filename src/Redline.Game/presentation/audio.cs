/*
 * Runs a car's engine sound from FixedUpdate, which compares the camera's distance with the limit,
 * calls StopSound or StartSound when it is crossed, and then writes pitch and volume to the live
 * sources. StartSound builds them through SetUpEngineAudioSource, silent until the mix later in
 * the step sets their volume. m_StartedSound guards the source fields: StopSound destroys the
 * sources without clearing the fields, so they may be used only while it is true.
 */
using Redline.Game.ai;
using Redline.Game.car;
using Redline.Platform;
using Redline.Platform.Audio;
using Redline.Platform.Scenes;

namespace Redline.Game.presentation;

/// <summary>
/// A car's engine sound: looping 3D sources on this object whose pitch follows the revs and whose
/// volumes cross-fade low/high revs and on/off throttle. The sources exist only while the main camera
/// is within <see cref="maxRolloffDistance"/>; beyond it every audio source on this object is destroyed.
/// </summary>
public class audio : Behaviour
{
    public enum EngineAudioOptions
    {
        Simple = 0,
        FourChannel = 1,
    }

    /// <summary>
    /// Read once by StartSound to choose which sources to build, and on each step to choose the
    /// mix, so a change made while sounding gets its matching sources only at the next start.
    /// </summary>
    public EngineAudioOptions engineSoundStyle = EngineAudioOptions.FourChannel;
    public AudioClip? lowAccelClip;
    public AudioClip? lowDecelClip;
    public AudioClip? highAccelClip;
    public AudioClip? highDecelClip;
    public float pitchMultiplier = 1f;
    public float lowPitchMin = 1f;
    public float lowPitchMax = 6f;
    public float highPitchMultiplier = 0.25f;
    /// <summary>
    /// Serves both as the start and stop limit and as each source's maxDistance; the latter is
    /// copied at set-up, so a later change reaches it only when the sources are rebuilt.
    /// </summary>
    public float maxRolloffDistance = 500;
    public float dopplerLevel = 1;
    public bool useDoppler = true;
    private AudioSource? m_LowAccel;
    private AudioSource? m_LowDecel;
    private AudioSource? m_HighAccel;
    private AudioSource? m_HighDecel;
    private bool m_StartedSound;
    public controller? m_CarController;
    public inputManager? InputManager;
#pragma warning disable CS0169 // kept with the car's other references; the sound never depends on it
    private AIcontroller? aicontroler;
#pragma warning restore CS0169

    [NotCopied] private MainCameraCache mainCamera;
    [NotCopied] private readonly List<AudioSource> ownSources = new();

    protected override void FixedUpdate()
    {
        var cam = mainCamera.Get(Engine);
        // Without a camera there is no distance to judge, so playing sources keep their last pitch
        // and volume.
        if (cam == null) return;
        float d = System.Numerics.Vector3.DistanceSquared(cam.Transform.Position, Transform.Position);
        // Squared to match DistanceSquared and spare a square root: 500 becomes 250000. At exactly
        // the limit neither test below passes and the state stays as it is.
        float max2 = maxRolloffDistance * maxRolloffDistance;
        if (m_StartedSound && d > max2) StopSound();
        if (!m_StartedSound && d < max2) StartSound();
        if (!m_StartedSound) return;
        if (m_CarController == null || InputManager == null) return;

        // With the default limits, zero revs give 1, half of maxRPM gives 3.5 and full revs give
        // 6. ULerp does not clamp, so the minimum caps revs above maxRPM; the high sources then
        // scale this by 0.25.
        float p = MathF.Min(lowPitchMax, ULerp(lowPitchMin, lowPitchMax, m_CarController.engineRPM / m_CarController.maxRPM));
        float doppler = useDoppler ? dopplerLevel : 0;

        if (engineSoundStyle == EngineAudioOptions.Simple)
        {
            if (m_HighAccel == null) return;
            m_HighAccel.pitch = p * pitchMultiplier * highPitchMultiplier;
            m_HighAccel.dopplerLevel = doppler;
            m_HighAccel.volume = 1;
            return;
        }

        if (m_LowAccel == null || m_LowDecel == null || m_HighAccel == null || m_HighDecel == null) return;
        m_LowAccel.pitch = p * pitchMultiplier;
        m_LowDecel.pitch = p * pitchMultiplier;
        m_HighAccel.pitch = p * highPitchMultiplier * pitchMultiplier;
        m_HighDecel.pitch = p * highPitchMultiplier * pitchMultiplier;

        // Braking or reversing counts as no throttle; so does the rev limiter pulling the revs down.
        float accFade = InputManager.vertical > 0 && !m_CarController.test ? InputManager.vertical : 0;
        float decFade = 1 - accFade;
        // Zero up to 2000 rpm, 0.5 at 5000, full from 8000.
        float highFade = MathUtil.Clamp01((m_CarController.engineRPM / 10000 - 0.2f) / 0.6f);
        float lowFade = 1 - highFade;

        // Eases each fade as 1 - (1 - x)², which lifts the middle of a cross-fade: at 0.5 both
        // sides become 0.75, while 0 and 1 are unchanged. The complements above must be taken
        // first, from the plain values; taken after easing, the other side would be 0.25.
        highFade = 1 - ((1 - highFade) * (1 - highFade));
        lowFade = 1 - ((1 - lowFade) * (1 - lowFade));
        accFade = 1 - ((1 - accFade) * (1 - accFade));
        decFade = 1 - ((1 - decFade) * (1 - decFade));

        // Each volume is a rev fade times a throttle fade: at 5000 rpm on full throttle the two
        // accel sources play at 0.75 and the two decel sources are silent.
        m_LowAccel.volume = lowFade * accFade;
        m_LowDecel.volume = lowFade * decFade;
        m_HighAccel.volume = highFade * accFade;
        m_HighDecel.volume = highFade * decFade;

        m_HighAccel.dopplerLevel = doppler;
        m_LowAccel.dopplerLevel = doppler;
        m_HighDecel.dopplerLevel = doppler;
        m_LowDecel.dopplerLevel = doppler;
    }

    private void StartSound()
    {
        // Built in both styles, since Simple plays this clip alone.
        m_HighAccel = SetUpEngineAudioSource(highAccelClip);
        if (engineSoundStyle == EngineAudioOptions.FourChannel)
        {
            m_LowAccel = SetUpEngineAudioSource(lowAccelClip);
            m_LowDecel = SetUpEngineAudioSource(lowDecelClip);
            m_HighDecel = SetUpEngineAudioSource(highDecelClip);
        }
        m_StartedSound = true;
    }

    private void StopSound()
    {
        // Every source on this object goes, not only the four built here.
        ownSources.Clear();
        // The list is reused between stops; clearing it first keeps earlier entries from being
        // destroyed again, and clearing it afterwards drops the references to dead sources.
        SceneObject.GetComponents(ownSources);
        for (int i = 0; i < ownSources.Count; i++) Engine.Destroy(ownSources[i]);
        ownSources.Clear();
        m_StartedSound = false;
    }

    private AudioSource SetUpEngineAudioSource(AudioClip? clip)
    {
        var source = SceneObject.AddComponent<AudioSource>();
        source.clip = clip;
        source.volume = 0;
        source.spatialBlend = 1;
        source.loop = true;
        // Unrelated start points, so the loops of one car and of different cars never phase together.
        source.time = clip == null ? 0 : Engine.Random.Range(0f, clip.Length);
        source.Play();
        source.minDistance = 5;
        source.maxDistance = maxRolloffDistance;
        source.dopplerLevel = 0;
        return source;
    }

    /// <summary>
    /// Linear blend without clamping: from 1 to 6, a value of 1.2 gives 7, so the caller has to
    /// limit the result.
    /// </summary>
    private static float ULerp(float from, float to, float value) => (1.0f - value) * from + value * to;
}
