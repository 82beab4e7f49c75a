using Redline.Content.Cars;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform.Scenes;

namespace Redline.Content.Race;

/// <summary>
/// Ends a race the player cannot finish: once every computer car has crossed the line (or been retired by
/// its driver) and the player has not finished a set time after the last of them, or when the race has
/// run for its time limit (a computer car that never arrives must not keep it open), the chosen mode's
/// referee shows its losing result as if the player had come in last. A time trial is left to its own
/// clock, which always ends it.
/// </summary>
public sealed class RaceTimeout : Behaviour
{
    /// <summary>Seconds the player has after the last computer car to finish.</summary>
    public float afterLastComputerCar = 60f;
    /// <summary>Seconds after "GO!" at which any race still open ends.</summary>
    public float timeLimit = 600f;
    public drag? dragReferee;
    public duo? duoReferee;

    private GameManager? manager;
    private controller? player;
    private readonly List<controller> rivals = new();
    private readonly List<ComputerDriver?> drivers = new();
    private int finished;
    private float lastFinish;

    /// <summary>Seconds since "GO!".</summary>
    public float RaceTime { get; private set; }
    /// <summary>The race ended here, and when.</summary>
    public bool Ended { get; private set; }
    public float EndedAt { get; private set; }

    protected override void Start()
    {
        manager = Engine.FindWithTag(Tags.gameManager)?.GetComponent<GameManager>();
        player = Engine.FindWithTag(Tags.Player)?.GetComponent<controller>();
        foreach (var car in Engine.FindAllWithTag(Tags.AI))
        {
            var c = car.GetComponent<controller>();
            if (c == null) continue;
            rivals.Add(c);
            drivers.Add(car.GetComponent<ComputerDriver>());
        }
    }

    protected override void FixedUpdate()
    {
        if (Ended || player == null || player.hasFinished) return;
        if (manager != null && manager.timeLeft > 0) return;
        RaceTime += Time.DeltaTime;

        int now = 0;
        // A retired car is parked for good: it is as done as one that crossed the line.
        for (int i = 0; i < rivals.Count; i++) if (rivals[i].hasFinished || drivers[i] is { Retired: true }) now++;
        if (now > finished) { finished = now; lastFinish = RaceTime; }

        bool allIn = rivals.Count > 0 && finished == rivals.Count;
        if ((allIn && RaceTime - lastFinish >= afterLastComputerCar) || RaceTime >= timeLimit) End();
    }

    private void End()
    {
        Referee? referee = null;
        if (dragReferee != null && dragReferee.SceneObject.ActiveInHierarchy) referee = dragReferee;
        else if (duoReferee != null && duoReferee.SceneObject.ActiveInHierarchy) referee = duoReferee;
        // Time trial: its clock runs out on its own.
        if (referee == null) return;
        Ended = true;
        EndedAt = RaceTime;
        referee.Decide(Referee.DidNotFinish);
    }
}
