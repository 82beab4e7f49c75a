using Redline.Content.Cars;
using Redline.Content.Records;
using Redline.Game.car;
using Redline.Game.race;
using Redline.Platform;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Content.Race;

/// <summary>
/// The standings beside a result: every car of the race by place, with its place number, its race time
/// when it finished, and the player's row marked "YOU" (cars can share a name with the player's). The
/// finishers come in the order they crossed, the player at the place the result gave, then the cars
/// still racing by progress, then the retired ones. Shown with every result panel, in place of the
/// race manager's list, which keeps car order.
/// </summary>
public sealed class ResultStandings : Behaviour
{
    public const string You = "YOU";

    /// <summary>The panels that mean the race is decided (a lost time trial's banner among them).</summary>
    public SceneObject[] results = Array.Empty<SceneObject>();
    /// <summary>The race manager's own list, hidden while these standings show.</summary>
    public SceneObject? managerList;
    public SceneObject? panel;
    public Referee[] referees = Array.Empty<Referee>();
    public RaceTimeout? timeout;

    /// <summary>One row's labels: place, name, the player's mark, time.</summary>
    public sealed class Row
    {
        public SceneObject Root = null!;
        public TextLabel Place = null!, Name = null!, Mark = null!, Time = null!;
        public Panel Back = null!;
    }

    public Row[] rows = Array.Empty<Row>();

    private GameManager? manager;
    private controller?[] cars = Array.Empty<controller?>();
    private CarProgress?[] places = Array.Empty<CarProgress?>();
    private ComputerDriver?[] drivers = Array.Empty<ComputerDriver?>();
    private int[] finishStep = Array.Empty<int>();
    private int[] order = Array.Empty<int>();
    private int steps;
    private int player = -1;
    private int shownFinishers = -1;
    private int shownPlace = -1;

    /// <summary>Car indices (race manager's car order) by place, as last shown.</summary>
    public IReadOnlyList<int> Order => order;
    public bool Showing => panel != null && panel.ActiveSelf;

    protected override void Start()
    {
        manager = Engine.FindWithTag(Game.data.Tags.gameManager)?.GetComponent<GameManager>();
        if (manager == null) return;
        var list = manager.Cars;
        int n = list.Count;
        cars = new controller?[n];
        places = new CarProgress?[n];
        drivers = new ComputerDriver?[n];
        finishStep = new int[n];
        order = new int[n];
        for (int i = 0; i < n; i++)
        {
            cars[i] = list[i].GetComponent<controller>();
            places[i] = list[i].GetComponent<CarProgress>();
            drivers[i] = list[i].GetComponent<ComputerDriver>();
            finishStep[i] = -1;
            order[i] = i;
            if (list[i].CompareTag(Game.data.Tags.Player)) player = i;
        }
    }

    protected override void FixedUpdate()
    {
        if (manager == null) return;
        NoteFinishes();
        // Runs after the race manager: a step with the cars released is a step of racing.
        if (manager.timeLeft <= 0) steps++;
    }

    private int NoteFinishes()
    {
        int finishers = 0;
        for (int i = 0; i < cars.Length; i++)
        {
            if (finishStep[i] < 0 && cars[i] is { hasFinished: true }) finishStep[i] = steps;
            if (finishStep[i] >= 0) finishers++;
        }
        return finishers;
    }

    protected override void Update()
    {
        if (manager == null || panel == null) return;
        int finishers = NoteFinishes();
        bool decided = false;
        for (int i = 0; i < results.Length; i++) decided |= results[i].ActiveInHierarchy;
        if (!decided) { if (panel.ActiveSelf) panel.SetActive(false); return; }
        if (!panel.ActiveSelf)
        {
            panel.SetActive(true);
            managerList?.SetActive(false);
        }
        int place = PlayerPlace();
        if (finishers == shownFinishers && place == shownPlace) return;
        shownFinishers = finishers;
        shownPlace = place;
        Rank(place);
        Write();
    }

    /// <summary>The player's place as the result gave it: the referee's at a finish, the timeout's, else the place held.</summary>
    public int PlayerPlace()
    {
        if (player >= 0 && cars[player] is { hasFinished: true })
            for (int i = 0; i < referees.Length; i++)
                if (referees[i].SceneObject.ActiveInHierarchy && referees[i].CarPositionAtFinish > 0) return referees[i].CarPositionAtFinish;
        if (timeout != null && timeout.PlaceGiven > 0) return timeout.PlaceGiven;
        return timeout?.PlaceHeld() ?? 1;
    }

    private int Key(int i)
    {
        // Finishers by their time, the cars still racing by progress (further along first), retired last.
        if (finishStep[i] >= 0) return finishStep[i];
        if (drivers[i] is { Retired: true }) return int.MaxValue;
        return int.MaxValue / 2 - (places[i]?.Node ?? 0);
    }

    private void Rank(int place)
    {
        int n = order.Length;
        int k = 0;
        for (int i = 0; i < n; i++) if (i != player) order[k++] = i;
        // Insertion sort of the rivals: a handful of cars, stable, no allocation.
        for (int i = 1; i < k; i++)
        {
            int car = order[i], key = Key(car), j = i - 1;
            while (j >= 0 && Key(order[j]) > key) { order[j + 1] = order[j]; j--; }
            order[j + 1] = car;
        }
        if (player < 0) return;
        int at = Math.Clamp(place - 1, 0, n - 1);
        for (int i = n - 1; i > at; i--) order[i] = order[i - 1];
        order[at] = player;
    }

    private void Write()
    {
        for (int r = 0; r < rows.Length; r++)
        {
            var row = rows[r];
            bool used = r < order.Length;
            row.Root.SetActive(used);
            if (!used) continue;
            int car = order[r];
            bool mine = car == player;
            row.Place.text = (r + 1).ToString();
            row.Name.text = cars[car]?.carName ?? "";
            row.Mark.text = mine ? You : "";
            row.Time.text = finishStep[car] >= 0 ? RaceTime.Format(finishStep[car]) : "";
            row.Back.Color = mine ? UiTheme.Amber.WithAlpha(0.28f) : new Color(1, 1, 1, 0.06f);
        }
    }
}
