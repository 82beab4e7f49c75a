using System.Collections;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform;
using Redline.Platform.Physics;
using Redline.Platform.Scenes;
using Redline.Platform.Time;
using Redline.Platform.UI;

namespace Redline.Game.race;

/// <summary>One car's line in the standings: its progress key, its name and whether it has crossed the finish.</summary>
public class vehicle
{
    public int node;
    public string name;
    public bool hasFinished;

    public vehicle(int node, string name, bool HasFinished)
    {
        this.node = node;
        this.name = name;
        hasFinished = HasFinished;
    }
}

/// <summary>
/// Runs one race: places the selected car at the start, holds every car through the countdown, drives
/// the race screen (speed, rev needle, nitrous, gear, position) and the standings, and carries the
/// handlers of the on-screen controls (their state is the player's driver's to write), the garage
/// return and the prizes.
/// </summary>
public class GameManager : Behaviour, IGearDisplay
{
    public vehicleList? list;
    public controller RR = null!;
    public SceneObject? neeedle;
    public inputManager iManager = null!;
    public SceneObject? startPosition;
    public TextLabel? kph;
    public TextLabel? currentPosition;
    public TextLabel? gearNum;
    public Slider? nitrusSlider;
    private float startPosiziton = 32;
    private float endPosition = -211;
    private float desiredPosition;
    private SceneObject[] presentGameObjectVehicles = Array.Empty<SceneObject>();
    private SceneObject[] fullArray = Array.Empty<SceneObject>();
    public float timeLeft = 4;
    public TextLabel? timeLeftText;
    public SceneObject? uiList;
    public SceneObject? uiListFolder;
    public SceneObject? backImage;
    private List<vehicle> presentVehicles = new List<vehicle>();
    private List<SceneObject> temporaryList = new List<SceneObject>();
    private SceneObject?[] temporaryArray = Array.Empty<SceneObject?>();
    private int startPositionXvalue = -112;
    private bool arrarDisplayed;
    private bool countdownFlag;

    public const int FirstPrize = 75000;
    public const int SecondPrize = 45000;
    public const int ThirdPrize = 35000;
    public const int DuoPrize = 80000;

    /// <summary>The race's difficulty, from the map screen's choice when the race is made; it scales the prizes.</summary>
    public Difficulty difficulty;

    // Per-car parts in car order, looked up once so the refresh and the countdown do no searching.
    [NotCopied] private controller?[] carControllers = Array.Empty<controller?>();
    [NotCopied] private inputManager?[] carInputs = Array.Empty<inputManager?>();
    [NotCopied] private RigidBody?[] carBodies = Array.Empty<RigidBody?>();
    [NotCopied] private TextLabel?[] entryNames = Array.Empty<TextLabel?>();
    [NotCopied] private TextLabel?[] entryNodes = Array.Empty<TextLabel?>();
    [NotCopied] private readonly Wait refreshWait = new Wait(0.7f);
    // The texts last written, so a readout builds a new string only when its number changes.
    [NotCopied] private int shownKph = int.MinValue;
    [NotCopied] private int shownCount = int.MinValue;
    [NotCopied] private int shownPosition = -1;
    [NotCopied] private int shownPositionOf = -1;

    /// <summary>The cars of the race in car order: computer-driven cars as found, then the player car.</summary>
    public IReadOnlyList<SceneObject> Cars => fullArray;

    /// <summary>The standings records in the order the latest refresh left them.</summary>
    public IReadOnlyList<vehicle> Standings => presentVehicles;

    /// <summary>The standings entries once the list is built (empty slots before).</summary>
    public IReadOnlyList<SceneObject?> Entries => temporaryArray;

    /// <summary>True while the countdown holds the cars still.</summary>
    public bool CarsHeld => countdownFlag;

    protected override void Awake()
    {
        difficulty = RaceDifficulty.Current(Engine);
        // 1. The selected car takes the start marker's place. A stored index outside the roster (an
        //    edited or damaged preferences file) races the nearest car, as the garage shows it.
        int k = Engine.Prefs.GetInt(Keys.pointer, 0);
        if (list != null && list.vehicles.Length > 0)
        {
            var start = startPosition != null ? startPosition.Transform : Transform;
            Engine.Instantiate(list.vehicles[list.ValidIndex(k)], start.Position, start.Rotation);
        }

        // 2.
        var player = Engine.FindWithTag(Tags.Player);
        if (player != null)
        {
            RR = player.GetComponent<controller>()!;
            iManager = player.GetComponent<inputManager>()!;
        }

        // 3.
        presentGameObjectVehicles = Engine.FindAllWithTag(Tags.AI).ToArray();

        // 4. (player last; its parts may be missing only in a broken scene)
        int n = presentGameObjectVehicles.Length + (player != null ? 1 : 0);
        carControllers = new controller?[n];
        carInputs = new inputManager?[n];
        carBodies = new RigidBody?[n];
        for (int i = 0; i < presentGameObjectVehicles.Length; i++)
        {
            var car = presentGameObjectVehicles[i];
            carControllers[i] = car.GetComponent<controller>();
            carInputs[i] = car.GetComponent<inputManager>();
            carBodies[i] = car.GetComponent<RigidBody>();
            presentVehicles.Add(new vehicle(carInputs[i]?.currentNode ?? 0, carControllers[i]?.carName ?? "", carControllers[i]?.hasFinished ?? false));
        }
        if (player != null)
        {
            int p = n - 1;
            carControllers[p] = RR;
            carInputs[p] = iManager;
            carBodies[p] = player.GetComponent<RigidBody>();
            presentVehicles.Add(new vehicle(iManager?.currentNode ?? 0, RR?.carName ?? "", RR?.hasFinished ?? false));
        }

        // 5.
        temporaryArray = new SceneObject?[n];
        entryNames = new TextLabel?[n];
        entryNodes = new TextLabel?[n];

        // 6.
        temporaryList = new List<SceneObject>(presentGameObjectVehicles);
        if (player != null) temporaryList.Add(player);
        fullArray = temporaryList.ToArray();

        // 7.
        StartRoutine(timedLoop());
    }

    private IEnumerator timedLoop()
    {
        while (true)
        {
            yield return refreshWait;
            sortArray();
        }
    }

    /// <summary>
    /// The countdown's hold acts on the step it is written in, before the cars drive; at −2, with the
    /// writers of commands, so a recorder at −1 sees them final.
    /// </summary>
    public override int StepOrder => -2;

    /// <summary>False while a replay drives the player's car: the pedals and the tilt leave its commands alone.</summary>
    [NotCopied] public bool playerDrives = true;

    /// <summary>
    /// The on-screen pedals and buttons as their handlers left them, for the player's driver to read on
    /// the next physics step: the last pedal handler called wins.
    /// </summary>
    [NotCopied] public float pedalVertical;
    [NotCopied] public bool pedalHandbrake, pedalBoosting;

    protected override void FixedUpdate()
    {
        if (RR == null) return;
        if (RR.hasFinished) displayArray();
        ReadoutText.Write(kph, RR.KPH, ref shownKph);
        updateNeedle();
        nitrusUI();
        coundDownTimer();
    }

    public void updateNeedle()
    {
        desiredPosition = startPosiziton - endPosition;
        float angle = startPosiziton - (RR.engineRPM / 10000) * desiredPosition;
        if (neeedle != null) neeedle.Transform.Rotation = MathUtil.FromEuler(0, 0, angle);
    }

    public void changeGear()
    {
        if (gearNum == null || RR == null) return;
        gearNum.text = RR.reverse ? "R" : (RR.gearNum + 1).ToString();
    }

    public void nitrusUI()
    {
        if (nitrusSlider != null) nitrusSlider.value = RR.nitrusValue / 45;
    }

    private void coundDownTimer()
    {
        if (timeLeft <= -5) return;
        timeLeft -= Time.DeltaTime;
        if (timeLeft <= 0) unfreezePlayers();
        else freezePlayers();

        if (timeLeftText == null) return;
        // "GO!" comes with the release: a player who presses at "GO!" goes at once. Until then the last
        // number, 1, stays up.
        if (timeLeft > 1) ReadoutText.Write(timeLeftText, timeLeft, ref shownCount);
        else if (timeLeft > 0) ReadoutText.Write(timeLeftText, 1, ref shownCount);
        else
        {
            // Past the numbers: forget the last one so a content-set timeLeft that climbs again redraws it.
            shownCount = int.MinValue;
            timeLeftText.text = timeLeft >= -1 ? "GO!" : "";
        }
    }

    private void freezePlayers()
    {
        if (countdownFlag) return;
        for (int i = 0; i < carBodies.Length; i++)
            if (carBodies[i] != null) carBodies[i]!.isKinematic = true;
        countdownFlag = true;
    }

    private void unfreezePlayers()
    {
        if (!countdownFlag) return;
        for (int i = 0; i < carBodies.Length; i++)
            if (carBodies[i] != null) carBodies[i]!.isKinematic = false;
        countdownFlag = false;
    }

    // ---- standings ------------------------------------------------------------------------------

    private void sortArray()
    {
        int n = presentVehicles.Count;
        if (RR == null || n == 0) return;

        // 1. back to car order with fresh values
        for (int i = 0; i < n; i++)
        {
            var record = presentVehicles[i];
            record.hasFinished = carControllers[i]?.hasFinished ?? false;
            record.name = carControllers[i]?.carName ?? "";
            record.node = carInputs[i]?.currentNode ?? 0;
        }

        // 2. smallest progress first, while the player still races
        if (!RR.hasFinished)
        {
            for (int i = 0; i < n; i++)
                for (int j = i + 1; j < n; j++)
                    if (presentVehicles[j].node < presentVehicles[i].node)
                        (presentVehicles[i], presentVehicles[j]) = (presentVehicles[j], presentVehicles[i]);
        }

        // 3.
        if (arrarDisplayed)
        {
            for (int i = 0; i < n; i++)
            {
                if (entryNodes[i] != null) entryNodes[i]!.text = presentVehicles[i].hasFinished ? "finished" : "";
                if (entryNames[i] != null) entryNames[i]!.text = presentVehicles[i].name;
            }
        }

        // 4.
        presentVehicles.Reverse();

        // 5. every match writes; the last one wins
        int position = -1;
        for (int i = 0; i < temporaryArray.Length; i++)
            if (presentVehicles[i].name == RR.carName) position = i + 1;
        if (position > 0 && currentPosition != null && (position != shownPosition || n != shownPositionOf))
        {
            shownPosition = position;
            shownPositionOf = n;
            currentPosition.text = position + "/" + n;
        }
    }

    private void displayArray()
    {
        if (arrarDisplayed) return;
        if (uiList == null || uiListFolder == null) return;
        uiList.SetActive(true);
        for (int index = 0; index < presentVehicles.Count; index++)
            generateList(index, presentVehicles[index].hasFinished, presentVehicles[index].name);
        arrarDisplayed = true;
        backImage?.SetActive(true);
    }

    private void generateList(int index, bool num, string nameValue)
    {
        var entry = Engine.Instantiate(uiList!, uiListFolder!.Transform);
        temporaryArray[index] = entry;
        var rect = entry.GetComponent<RectTransform>();
        if (rect != null) rect.AnchoredPosition = new System.Numerics.Vector2(0, startPositionXvalue);
        entryNames[index] = entry.FindChild(Names.vehicleName)?.GetComponent<TextLabel>();
        entryNodes[index] = entry.FindChild(Names.vehicleNode)?.GetComponent<TextLabel>();
        if (entryNames[index] != null) entryNames[index]!.text = nameValue;
        if (entryNodes[index] != null) entryNodes[index]!.text = num ? "finished" : "";
        startPositionXvalue += 50;
    }

    // ---- buttons --------------------------------------------------------------------------------

    /// <summary>Back to the garage. A decided race has stopped time; the garage needs it running.</summary>
    public void loadAwakeScene()
    {
        Engine.Clock.TimeScale = 1;
        Engine.LoadScene(Scenes.awakeScene);
    }

    public void FirstWin() => pay(FirstPrize);
    public void SecondWin() => pay(SecondPrize);
    public void ThirdWin() => pay(ThirdPrize);
    public void Duopassed() => pay(DuoPrize);

    private void pay(int prize)
    {
        int amount = RaceDifficulty.Prize(prize, difficulty);
        // A balance at the top of the integer range stays there instead of wrapping negative.
        long sum = (long)Engine.Prefs.GetInt(Keys.currency, 0) + amount;
        Engine.Prefs.SetInt(Keys.currency, (int)Math.Min(sum, int.MaxValue));
    }

    public void accelerationDown() => pedalVertical = 1;
    public void accelerationUp() => pedalVertical = 0;
    public void brakeDown() => pedalVertical = -1;
    public void brakeUp() => pedalVertical = 0;
    public void n20Down() => pedalBoosting = true;
    public void n20Up() => pedalBoosting = false;
    public void handbrakeDown() => pedalHandbrake = true;
    public void handbrakeUp() => pedalHandbrake = false;
}
