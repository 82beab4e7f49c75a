using Redline.Content.Cars;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform.Scenes;

namespace Redline.Content.Race;

/// <summary>
/// Ends a race the player has not finished: a set time after every computer car is in (crossed the line
/// or retired by its driver), or when the race has run for its time limit (a computer car that never
/// arrives must not keep it open). The chosen mode's referee then shows the result for the place the
/// player holds: behind every car that finished, ahead of every retired one (it will never finish), and,
/// at the time limit, behind the cars still racing that are further along. Once every rival is in, the
/// player cannot do better than that place by finishing, so ending the race takes nothing from them. A
/// time trial is left to its own clock, which always ends it.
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
    private readonly List<CarProgress?> rivalPlaces = new();
    private CarProgress? playerPlace;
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
        var playerCar = Engine.FindWithTag(Tags.Player);
        player = playerCar?.GetComponent<controller>();
        playerPlace = playerCar?.GetComponent<CarProgress>();
        foreach (var car in Engine.FindAllWithTag(Tags.AI))
        {
            var c = car.GetComponent<controller>();
            if (c == null) continue;
            rivals.Add(c);
            drivers.Add(car.GetComponent<ComputerDriver>());
            rivalPlaces.Add(car.GetComponent<CarProgress>());
        }
    }

    protected override void FixedUpdate()
    {
        if (Ended || player == null || player.hasFinished) return;
        if (manager != null && manager.timeLeft > 0) return;
        RaceTime += Time.DeltaTime;

        int now = 0;
        for (int i = 0; i < rivals.Count; i++) if (rivals[i].hasFinished || drivers[i] is { Retired: true }) now++;
        if (now > finished) { finished = now; lastFinish = RaceTime; }

        bool allIn = rivals.Count > 0 && finished == rivals.Count;
        if ((allIn && RaceTime - lastFinish >= afterLastComputerCar) || RaceTime >= timeLimit) End();
    }

    /// <summary>The place the player holds now: 1 + the rivals that finished + the rivals still racing ahead on the path.</summary>
    public int PlaceHeld()
    {
        int place = 1;
        int mine = playerPlace?.Node ?? 0;
        for (int i = 0; i < rivals.Count; i++)
        {
            if (rivals[i].hasFinished) place++;
            else if (drivers[i] is { Retired: true }) continue;
            else if (rivalPlaces[i] is { } rival && rival.Node > mine) place++;
        }
        return place;
    }

    /// <summary>The place the timeout gave the player (0 until it ended the race).</summary>
    public int PlaceGiven { get; private set; }

    private void End()
    {
        Referee? referee = null;
        if (dragReferee != null && dragReferee.SceneObject.ActiveInHierarchy) referee = dragReferee;
        else if (duoReferee != null && duoReferee.SceneObject.ActiveInHierarchy) referee = duoReferee;
        // Time trial: its clock runs out on its own.
        if (referee == null) return;
        Ended = true;
        EndedAt = RaceTime;
        PlaceGiven = PlaceHeld();
        referee.Decide(PlaceGiven);
    }
}
