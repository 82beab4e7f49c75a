using System.Collections;
using Redline.Platform;
using Redline.Platform.Scenes;
using Redline.Platform.Time;
using Redline.Platform.UI;

namespace Redline.Game.race;

/// <summary>
/// The time-trial clock: minutes and seconds counted down once a second, red in the last three seconds,
/// and "Time's Up!" with the lost panel and a stopped race when it reaches 0 : 0.
/// </summary>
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
    public static readonly Color LastSeconds = new(1f, 0.16f, 0.12f);

    [NotCopied] private readonly Wait oneSecond = new Wait(1f);
    [NotCopied] private bool timeUp;

    /// <summary>The clock's starting length in seconds.</summary>
    public int StartingSeconds => TOTAL_SECONDS;

    protected override void Start()
    {
        show();
        if (minutes > 0) totalSeconds += minutes * 60;
        if (sec > 0) totalSeconds += sec;
        TOTAL_SECONDS = totalSeconds;
        StartRoutine(second());
    }

    private IEnumerator second()
    {
        // One tick a second; the same as a fresh routine per tick, without making one each second.
        while (true)
        {
            yield return oneSecond;
            if (sec > 0) sec--;
            if (sec == 0 && minutes != 0)
            {
                sec = 60;
                minutes--;
            }
            show();
        }
    }

    private void show()
    {
        if (timeText != null) timeText.text = minutes + " : " + sec;
    }

    protected override void Update()
    {
        if (sec == 0 && minutes == 0)
        {
            if (timeText != null) timeText.text = TimesUp;
            Gameoverpanel?.SetActive(true);
            lost?.SetActive(true);
            OFF1?.SetActive(false);
            OFF2?.SetActive(false);
            OFF3?.SetActive(false);
            if (!timeUp) { StopAllRoutines(); timeUp = true; }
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
