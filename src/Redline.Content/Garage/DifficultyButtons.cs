using System.Numerics;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform;
using Redline.Platform.Scenes;
using Redline.Platform.UI;
using static Redline.Content.Garage.GarageUi;
using static Redline.Content.Widgets;
using static Redline.Content.UiTheme;

namespace Redline.Content.Garage;

/// <summary>
/// EASY, NORMAL and HARD on the map screen: the choice goes to the kept "mapSelector" carrier, which
/// takes it to the race, and to the desktop settings, which keep it for the next run.
/// </summary>
public sealed class DifficultyButtons : Behaviour
{
    public const string RowName = "difficulty";
    public static string ButtonName(Difficulty d) => "difficulty" + RaceDifficulty.Caption(d) + "Button";

    public Panel?[] looks = System.Array.Empty<Panel?>();
    public Color chosen;
    public Color other;
    public IDesktopSettings? settings;

    [NotCopied] private Difficulty _shown = (Difficulty)(-1);

    protected override void OnEnable() => highlight();

    // A carrier made after this screen (a second garage visit's gives way to the first) is looked up each time.
    private DataHandler? carrier() => Engine.Find(Names.mapSelector)?.GetComponent<DataHandler>();

    public Difficulty Chosen => carrier()?.difficulty ?? Difficulty.Normal;

    public void select(Difficulty d)
    {
        var c = carrier();
        if (c != null) c.difficulty = d;
        if (settings != null) settings.Difficulty = d;
        highlight();
    }

    protected override void Update()
    {
        if (Chosen != _shown) highlight();
    }

    private void highlight()
    {
        _shown = Chosen;
        for (int i = 0; i < looks.Length; i++)
            if (looks[i] != null) looks[i]!.Color = RaceDifficulty.All[i] == _shown ? chosen : other;
    }

    /// <summary>The three buttons at the top right of the map screen.</summary>
    public static DifficultyButtons Build(SceneObject canvas, IDesktopSettings? settings, Action click)
    {
        var row = Box(canvas, RowName, TopRight, new Vector2(-40, -36), new Vector2(3 * 150, 92), TopRight);
        var chooser = row.AddComponent<DifficultyButtons>();
        chooser.chosen = Accent;
        chooser.other = Secondary;
        chooser.settings = settings;
        chooser.looks = new Panel?[3];
        for (int i = 0; i < 3; i++)
        {
            var d = RaceDifficulty.All[i];
            var b = Button(row, ButtonName(d), Left, new Vector2(i * 150, 0), new Vector2(140, 92), RaceDifficulty.Caption(d), Secondary, 30, ButtonLook.Garage, pivot: Left);
            b.onClick.AddListener(() => chooser.select(d));
            b.onClick.AddListener(click);
            chooser.looks[i] = b.SceneObject.GetComponent<Panel>();
        }
        return chooser;
    }
}
