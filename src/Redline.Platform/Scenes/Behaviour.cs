using System.Collections;
using Redline.Platform.Physics;
using Redline.Platform.Time;

namespace Redline.Platform.Scenes;

/// <summary>
/// A component with game logic. The engine calls its hooks: Awake when the object is created in a live
/// scene, Start once before its first tick, FixedUpdate on every physics step, Update every frame, and
/// the trigger callbacks after a physics step.
/// </summary>
public abstract class Behaviour : Component
{
    [NotCopied] private bool _enabled = true;
    [NotCopied] internal bool Started;
    [NotCopied] internal List<Routine>? Routines;

    /// <summary>A disabled behaviour gets no ticks; its object stays as it is.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsActiveInWorld) { if (value) OnEnable(); else OnDisable(); }
        }
    }

    public override bool IsRunning => base.IsRunning && _enabled;

    /// <summary>
    /// Physics-step work runs in rising order of this value, hierarchy order within one value: whoever
    /// writes a car's commands runs before the cars drive on them, so a command acts on the same step.
    /// </summary>
    public virtual int StepOrder => 0;

    /// <summary>The engine clock (delta time, time scale, frame count).</summary>
    protected GameClock Time => Engine.Clock;

    protected virtual void Awake() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnEnable() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>Platform behaviours (particles, trails, audio) that must tick before game drawing use these.</summary>
    internal virtual void EngineLateFrame() { }

    private protected override void OnCreated() => Awake();
    private protected override void OnActivated()
    {
        if (_enabled) OnEnable();
        Engine.QueueStart(this);
    }
    private protected override void OnDeactivated() { if (_enabled) OnDisable(); }
    private protected override void OnRemoved()
    {
        Routines?.Clear();
        OnDestroy();
    }

    internal void RunStart()
    {
        if (Started) return;
        Started = true;
        Start();
    }

    internal void RunUpdate()
    {
        if (!Started) RunStart();
        if (IsRunning) Update();
    }

    internal void RunFixedUpdate()
    {
        if (!Started) RunStart();
        if (IsRunning) FixedUpdate();
    }

    internal void DeliverTriggerEnter(Collider other) { if (IsRunning) OnTriggerEnter(other); }
    internal void DeliverTriggerExit(Collider other) { if (IsRunning) OnTriggerExit(other); }

    /// <summary>
    /// Starts a timed routine: it runs at once up to its first wait. Yield a <see cref="Wait"/> (scaled
    /// seconds) or null (one frame). The routine ends with its behaviour and pauses while it is hidden.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var r = new Routine(this, routine);
        (Routines ??= new List<Routine>()).Add(r);
        Engine.RegisterRoutineOwner(this);
        r.Advance(Engine.Clock);
        return r;
    }

    public void StopRoutine(Routine routine)
    {
        routine.Finished = true;
        Routines?.Remove(routine);
    }

    public void StopAllRoutines()
    {
        if (Routines == null) return;
        foreach (var r in Routines) r.Finished = true;
        Routines.Clear();
    }
}
