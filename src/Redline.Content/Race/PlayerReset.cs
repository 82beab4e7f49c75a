using System.Numerics;
using Redline.Content.Cars;
using Redline.Game.ai;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform;
using Redline.Platform.Effects;
using Redline.Platform.Input;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Content.Race;

/// <summary>Why the player's car was last put back on the road.</summary>
public enum ResetCause { None, Asked, UpsideDown, Stuck, OffRoad, OutOfWorld }

/// <summary>
/// Puts the player's car back on the road: on R or the pad's Back button, and by itself when the car has
/// lain upside down, stood stuck with the gas held or been off the road for a few seconds, or has left
/// the world. The screen fades out, the car is set at rest on the last node of the path it passed on
/// the road, facing along the path, the chase camera is put behind it, and the screen fades in.
/// Everything but the key runs on physics steps, so a reset lands on the same step in any run.
/// </summary>
public sealed class PlayerReset : Behaviour
{
    /// <summary>Half the road's width; further from the path than this (and a margin) is off the road.</summary>
    public float roadHalfWidth = 7f;
    /// <summary>How far above the road the path's nodes stand.</summary>
    public float nodeHeight;
    /// <summary>Lowest ground of the track: a car this far below it has fallen out of the world.</summary>
    public float lowestGround = -20f;
    public float fadeSeconds = 0.25f;
    public float upsideDownSeconds = 3f;
    public float stuckSeconds = 3f;
    public float stuckKph = 3f;
    public float offRoadSeconds = 2f;
    /// <summary>A full-screen panel, shown while the screen fades.</summary>
    public SceneObject? fade;
    /// <summary>False while a replay drives the car: the key asks nothing then, the replay does.</summary>
    [NotCopied] public bool keyEnabled = true;
    /// <summary>Heard on the step that takes a request in, whatever comes of it: a replay records it there.</summary>
    [NotCopied] public Action? askHeard;

    /// <summary>Beyond the road by this much the car is out of the world at once.</summary>
    public const float FarOff = 40f;
    /// <summary>How far below the lowest ground a car has fallen out of the world.</summary>
    public const float BelowGround = 3f;
    /// <summary>Where on the car's place the car is set: a touch above the road, as on the grid.</summary>
    public const float Lift = 0.08f;
    /// <summary>How close a computer car may be to the place the car is set on.</summary>
    public const float Clearance = 7f;

    private enum Phase { Driving, FadingOut, FadingIn }

    private SceneObject? car;
    private controller? ctl;
    private inputManager? input;
    private CarProgress? progress;
    private GameManager? manager;
    private List<SceneObject> nodes = new();
    private IReadOnlyList<SceneObject> rivals = Array.Empty<SceneObject>();
    private Panel? fadePanel;
    private Phase phase;
    private float phaseTime;
    private bool asked;
    [NotCopied] private long polledFrame = -1;
    private int lastNode;
    private float upsideDown, stuck, offRoad;

    /// <summary>How many times the car has been put back, and why the last time.</summary>
    public int Resets { get; private set; }
    public ResetCause LastCause { get; private set; }
    /// <summary>The node the car would be put back on now.</summary>
    public int LastNode => lastNode;
    public bool Fading => phase != Phase.Driving;

    protected override void Start()
    {
        car = Engine.FindWithTag(Tags.Player);
        ctl = car?.GetComponent<controller>();
        input = car?.GetComponent<inputManager>();
        progress = car?.GetComponent<CarProgress>();
        manager = Engine.FindWithTag(Tags.gameManager)?.GetComponent<GameManager>();
        var path = Engine.FindWithTag(Tags.path)?.GetComponent<trackWaypoints>();
        if (path != null) nodes = path.nodes;
        rivals = Engine.FindAllWithTag(Tags.AI);
        fadePanel = fade?.GetComponent<Panel>();
        fade?.SetActive(false);
        if (car != null && progress != null && nodes.Count >= 2) lastNode = trackWaypoints.nearestNode(nodes, car.Transform.Position);
    }

    /// <summary>Asks for a reset, as the key does; it happens on the next physics step of a running race.</summary>
    public void Ask()
    {
        if (Time.TimeScale > 0) asked = true;
    }

    protected override void Update()
    {
        // Paused (or decided) mid-fade: the menus and panels must not sit under a black screen; the fade
        // comes back with the next physics step.
        if (Time.TimeScale == 0 && fade != null && fade.ActiveSelf) fade.SetActive(false);
        // A frame without physics steps still hears the key; one with steps heard it on the first.
        PollKey();
    }

    /// <summary>The reset key, read once a frame, on the frame's first physics step when it has one, so a press acts in the same frame.</summary>
    private void PollKey()
    {
        if (!keyEnabled) return;
        long frame = Time.FrameCount;
        if (polledFrame == frame) return;
        polledFrame = frame;
        var keys = Engine.Input;
        if (keys.GetActionDown(InputAction.Reset)) Ask();
    }

    /// <summary>A recorded request, for the step it was heard on; the time scale has been checked when it was recorded.</summary>
    internal void AskFromReplay() => asked = true;

    protected override void FixedUpdate()
    {
        PollKey();
        if (asked) askHeard?.Invoke();
        if (car == null || ctl == null || progress == null || nodes.Count < 2) return;
        float dt = Time.DeltaTime;
        if (phase != Phase.Driving)
        {
            phaseTime += dt;
            if (phase == Phase.FadingOut && phaseTime >= fadeSeconds)
            {
                Place();
                phase = Phase.FadingIn;
                phaseTime = 0;
            }
            else if (phase == Phase.FadingIn && phaseTime >= fadeSeconds) phase = Phase.Driving;
            ShowFade();
            asked = false;
            return;
        }
        // Held on the grid, or past the line: nothing to put back.
        if ((manager != null && manager.timeLeft > 0) || ctl.hasFinished)
        {
            asked = false;
            upsideDown = stuck = offRoad = 0;
            return;
        }

        var t = car.Transform;
        var p = t.Position;
        int node = Math.Clamp(progress.Node, 0, nodes.Count - 1);
        float across = progress.FromPath, pathY = progress.PathHeight;
        if (across > roadHalfWidth + 0.5f)
        {
            // The node may be a step old (the car was just moved): look again over the whole path.
            node = progress.NearestNode(p);
            across = progress.FromPathAt(p, node, out pathY);
        }
        float roadY = pathY - nodeHeight;
        bool onRoad = across <= roadHalfWidth + 0.5f && MathF.Abs(p.Y - roadY) < 3f;
        bool upright = t.Up.Y > 0.5f;
        if (onRoad && upright) lastNode = node;

        upsideDown = t.Up.Y < 0.3f ? upsideDown + dt : 0;
        stuck = ctl.KPH < stuckKph && input != null && input.vertical > 0.1f ? stuck + dt : 0;
        offRoad = onRoad ? 0 : offRoad + dt;

        ResetCause cause = ResetCause.None;
        if (asked) cause = ResetCause.Asked;
        else if (p.Y < lowestGround - BelowGround || across > roadHalfWidth + FarOff || !float.IsFinite(p.X + p.Y + p.Z)) cause = ResetCause.OutOfWorld;
        else if (upsideDown >= upsideDownSeconds) cause = ResetCause.UpsideDown;
        else if (stuck >= stuckSeconds) cause = ResetCause.Stuck;
        else if (offRoad >= offRoadSeconds) cause = ResetCause.OffRoad;
        asked = false;
        if (cause == ResetCause.None) return;

        LastCause = cause;
        phase = Phase.FadingOut;
        phaseTime = 0;
        ShowFade();
    }

    /// <summary>Sets the car at rest on the last node it passed on the road, clear of computer cars, facing along the path.</summary>
    private void Place()
    {
        int n = lastNode;
        for (int back = 0; back < 5 && n > 0 && Crowded(nodes[n].Transform.Position); back++) n--;
        progress!.PutBack(n, nodeHeight - Lift, level: false);
        upsideDown = stuck = offRoad = 0;
        lastNode = n;
        Resets++;

        // The chase camera only closes in while the car moves: put it behind the car at once.
        var camera = Engine.FindWithTag(Camera.MainCameraTag);
        var mount = car!.FindChild(Names.cameraConstraint);
        var aim = car.FindChild(Names.cameraLookAt);
        if (camera != null && mount != null)
        {
            camera.Transform.Position = mount.Transform.Position;
            if (aim != null) camera.Transform.LookAt(aim.Transform.Position, Vector3.UnitY);
            camera.Transform.Teleported();
        }
    }

    private bool Crowded(Vector3 spot)
    {
        for (int i = 0; i < rivals.Count; i++)
            if (rivals[i].ActiveInHierarchy && Vector3.DistanceSquared(rivals[i].Transform.Position, spot) < Clearance * Clearance) return true;
        return false;
    }

    private void ShowFade()
    {
        if (fade == null) return;
        float k = phase switch
        {
            Phase.FadingOut => phaseTime / fadeSeconds,
            Phase.FadingIn => 1f - phaseTime / fadeSeconds,
            _ => 0f,
        };
        k = Math.Clamp(k, 0f, 1f);
        if (k <= 0) { if (fade.ActiveSelf) fade.SetActive(false); return; }
        if (!fade.ActiveSelf) fade.SetActive(true);
        if (fadePanel != null) fadePanel.Color = new Color(0, 0, 0, k);
    }
}
