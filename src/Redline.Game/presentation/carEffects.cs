using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform;
using Redline.Platform.Audio;
using Redline.Platform.Effects;
using Redline.Platform.Scenes;

namespace Redline.Game.presentation;

/// <summary>
/// Makes the player car's driving visible and audible: skid marks and the skid sound while the handbrake
/// is held, tyre smoke that thickens with speed while the wheels slip, brake lights and nitrous flames.
/// Each effect is told only when it switches; the smoke rate is rewritten on every step while smoking.
/// Does nothing on a car tagged "AI".
/// </summary>
public class carEffects : Behaviour, INitrusEffects
{
    public Material? brakeLights;
    public AudioSource? skidClip;
    public TrailRenderer[] tireMarks = Array.Empty<TrailRenderer>();
    public ParticleEmitter[] smoke = Array.Empty<ParticleEmitter>();
    public ParticleEmitter[] nitrusSmoke = Array.Empty<ParticleEmitter>();
    private controller? controller;
    private inputManager? IM;
    private bool smokeFlag;
    private bool lightsFlag;
    private bool tireMarksFlag;

    /// <summary>Brake lights lit: red × 5 in all four channels, so it glows.</summary>
    public static readonly Color LitEmission = new(5f, 0f, 0f, 5f);
    public static readonly Color DarkEmission = new(0f, 0f, 0f, 1f);
    private const string EmissionColor = "_EmissionColor";

    protected override void Start()
    {
        if (CompareTag(Tags.AI)) return;
        controller = GetComponent<controller>();
        IM = GetComponent<inputManager>();
    }

    protected override void FixedUpdate()
    {
        if (CompareTag(Tags.AI)) return;
        chectDrift();
        activateSmoke();
        activateLights();
    }

    private void chectDrift()
    {
        if (IM == null) return;
        if (IM.handbrake) startEmitter();
        else stopEmitter();
    }

    private void startEmitter()
    {
        if (tireMarksFlag) return;
        for (int i = 0; i < tireMarks.Length; i++) tireMarks[i].emitting = true;
        skidClip?.Play();
        tireMarksFlag = true;
    }

    private void stopEmitter()
    {
        if (!tireMarksFlag) return;
        // Marks already laid stay and fade on their own.
        for (int i = 0; i < tireMarks.Length; i++) tireMarks[i].emitting = false;
        skidClip?.Stop();
        tireMarksFlag = false;
    }

    private void activateSmoke()
    {
        if (controller == null) return;
        if (controller.playPauseSmoke) startSmoke();
        else stopSmoke();
        if (!smokeFlag) return;
        // 10 particles a second per whole km/h, at most 2000.
        float rate = MathF.Min(10f * MathF.Truncate(controller.KPH), 2000f);
        for (int i = 0; i < smoke.Length; i++) smoke[i].rateOverTime = rate;
    }

    public void startSmoke()
    {
        if (smokeFlag) return;
        for (int i = 0; i < smoke.Length; i++) smoke[i].Play();
        smokeFlag = true;
    }

    public void stopSmoke()
    {
        if (!smokeFlag) return;
        for (int i = 0; i < smoke.Length; i++) smoke[i].Stop();
        smokeFlag = false;
    }

    private void activateLights()
    {
        if (IM == null || controller == null) return;
        // At a standstill the lamps glow, but not with the gas held: a car pushing against a rail is not braking.
        if (IM.vertical < 0 || (controller.KPH <= 1 && IM.vertical <= 0)) turnLightsOn();
        else turnLightsOff();
    }

    private void turnLightsOn()
    {
        if (lightsFlag) return;
        brakeLights?.SetColor(EmissionColor, LitEmission);
        lightsFlag = true;
    }

    private void turnLightsOff()
    {
        if (!lightsFlag) return;
        brakeLights?.SetColor(EmissionColor, DarkEmission);
        lightsFlag = false;
    }

    public void startNitrusEmitter()
    {
        if (controller == null || controller.nitrusFlag) return;
        for (int i = 0; i < nitrusSmoke.Length; i++) nitrusSmoke[i].Play();
        controller.nitrusFlag = true;
    }

    public void stopNitrusEmitter()
    {
        if (controller == null || !controller.nitrusFlag) return;
        for (int i = 0; i < nitrusSmoke.Length; i++) nitrusSmoke[i].Stop();
        controller.nitrusFlag = false;
    }
}
