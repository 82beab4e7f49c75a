using Redline.Game.data;
using Redline.Platform;
using Redline.Platform.Scenes;
using Redline.Platform.Time;
using Redline.Platform.UI;

namespace Redline.Game.race;

/// <summary>
/// The time-trial clock: minutes and seconds (m : ss) counted down once a second of racing, red in the
/// last three seconds, and "Time's Up!" with the lost panel and a stopped race when it reaches 0 : 00.
/// </summary>
/// <remarks>
/// The clock counts physics steps in which the cars are released, so a clock of m : s runs out after
/// exactly 60·m + s seconds of racing at any frame rate; until the release it shows its full length.
/// </remarks>
public class Timetrials : Behaviour
{
    public TextLabel? timeText;
    public int minutes;
    public int sec;
    private int totalSeconds;
    private int TOTAL_SECONDS;
    public SceneObject? OFF1;
    public SceneObject? OFF2;
    public SceneObject? OFF3;
    public SceneObject? lost;
    public SceneObject? Gameoverpanel;

    public const string TimesUp = "Time's Up!";
    public static readonly Color Running = Color.White;
    // A light red: a dark one was hard to read on the clock's dark panel.
    public static readonly Color LastSeconds = new(1f, 0.29f, 0.24f);

    /// <summary>Physics steps in one second of racing.</summary>
    public static readonly int StepsPerSecond = (int)MathF.Round(1f / GameClock.FixedStep);

    [NotCopied] private bool timeUp;
    [NotCopied] private bool decidedFirst;
    [NotCopied] private int racingSteps;
    [NotCopied] private GameManager? race;
    [NotCopied] private int shownMinutes = -1, shownSec = -1;

    /// <summary>The clock's starting length in seconds.</summary>
    public int StartingSeconds => TOTAL_SECONDS;

    /// <summary>Physics steps of racing the clock has counted.</summary>
    public int RacingSteps => racingSteps;

    /// <summary>True once the clock has run out (whether or not a win in the last step kept its panel).</summary>
    public bool RanOut => timeUp;

    /// <summary>The display for a time left: minutes, " : ", two-digit seconds.</summary>
    public static string Format(int minutes, int seconds) => minutes + " : " + (seconds < 10 ? "0" : "") + seconds;

    protected override void Start()
    {
        // Seconds past 59 (content written as 1 : 90) are carried into minutes.
        if (minutes > 0) totalSeconds += minutes * 60;
        if (sec > 0) totalSeconds += sec;
        TOTAL_SECONDS = totalSeconds;
        minutes = totalSeconds / 60;
        sec = totalSeconds % 60;
        race = Engine.FindWithTag(Tags.gameManager)?.GetComponent<GameManager>();
        show();
    }

    protected override void FixedUpdate()
    {
        if (timeUp || !Released()) return;
        if (minutes == 0 && sec == 0) { runOut(); return; }
        racingSteps++;
        if (racingSteps % StepsPerSecond != 0) return;
        if (sec > 0) sec--;
        else if (minutes > 0) { minutes--; sec = 59; }
        show();
        // The step that ends the last second still moves the cars, and a finish in it counts; no step
        // runs after it.
        if (minutes == 0 && sec == 0) runOut();
    }

    // The race manager runs its countdown first in every step, so this is the step's own answer.
    private bool Released() => race == null || race.timeLeft <= 0;

    private void show()
    {
        if (timeText == null || (minutes == shownMinutes && sec == shownSec)) return;
        shownMinutes = minutes;
        shownSec = sec;
        timeText.text = Format(minutes, sec);
    }

    private void runOut()
    {
        if (timeUp) return;
        timeUp = true;
        Engine.Clock.TimeScale = 0;
    }

    protected override void Update()
    {
        if (!timeUp && sec == 0 && minutes == 0 && TOTAL_SECONDS == 0) runOut();
        if (timeUp)
        {
            // The first frame after the clock ran out: a result already shown (a win in the last step)
            // stands, and the clock stays at 0 : 00.
            if (!decidedFirst && Gameoverpanel != null && Gameoverpanel.ActiveSelf && lost != null && !lost.ActiveSelf)
                decidedFirst = true;
            if (!decidedFirst)
            {
                if (timeText != null) timeText.text = TimesUp;
                Gameoverpanel?.SetActive(true);
                lost?.SetActive(true);
                OFF1?.SetActive(false);
                OFF2?.SetActive(false);
                OFF3?.SetActive(false);
            }
            Engine.Clock.TimeScale = 0;
        }
        if (timeText != null) timeText.color = sec > 3 || minutes != 0 ? Running : LastSeconds;
    }

    protected override void OnDestroy()
    {
        // The clock holds time at 0 after it ran out; when its scene is left (retry or the garage, which
        // both ask for time 1) that hold must not follow the player into the next scene.
        if (timeUp) Engine.Clock.TimeScale = 1;
    }
}
