/*
 * Shows one map at a time: each map button calls show with its number, which switches the eight
 * panels and fills the four labels from the Maps table. Start picks the first map, so the screen
 * opens with matching panel and texts. Choosing a map here only changes what is displayed; it
 * neither stores the choice nor loads a scene.
 */
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Game.frontend;

/// <summary>The map selection screen: shows one of the eight map panels and that map's name, lanes, weather and length.</summary>
public class MapManager : Behaviour
{
    public SceneObject? mb1;
    public SceneObject? mb2;
    public SceneObject? mb3;
    public SceneObject? mb4;
    public SceneObject? mb5;
    public SceneObject? mb6;
    public SceneObject? mb7;
    public SceneObject? mb8;
    public TextLabel? mapname;
    public TextLabel? lanes;
    public TextLabel? senario;
    public TextLabel? length;

    /// <summary>The eight maps as the player sees them: name, lanes, weather, length.</summary>
    public static readonly IReadOnlyList<(string name, string lanes, string senario, string length)> Maps = new[]
    {
        ("LAKE SIDE", "2", "SUNNY", "4254.5 m"),
        ("RAIN FOREST", "2", "RAINY", "3457.8 m"),
        ("FARM LAND", "4", "NIGHT", "5104.2 m"),
        ("RIVER THEAMS", "2", "CLEAR", "6258.8 m"),
        ("ABOUNDED VILLAGE", "2", "NIGHT", "4327.8 m"),
        ("SNOW MOUNTAINS", "2", "SONW", "3175.1 m"),
        ("EAST COAST", "4", "SUNSET", "5977.0 m"),
        ("DESERT", "4", "DAWN", "3028.5 m"),
    };

    protected override void Start() => map1();

    public void map1() => show(1);
    public void map2() => show(2);
    public void map3() => show(3);
    public void map4() => show(4);
    public void map5() => show(5);
    public void map6() => show(6);
    public void map7() => show(7);
    public void map8() => show(8);

    /// <summary>
    /// Takes 1 to 8, while Maps counts from 0, so entry n - 1 must describe panel mbn. For n = 3,
    /// mb3 alone is active and Maps[2] gives "FARM LAND", 4 lanes, "NIGHT". Adding a map needs a
    /// panel, a table row and a method together.
    /// </summary>
    private void show(int n)
    {
        mb1?.SetActive(n == 1);
        mb2?.SetActive(n == 2);
        mb3?.SetActive(n == 3);
        mb4?.SetActive(n == 4);
        mb5?.SetActive(n == 5);
        mb6?.SetActive(n == 6);
        mb7?.SetActive(n == 7);
        mb8?.SetActive(n == 8);
        var map = Maps[n - 1];
        if (mapname != null) mapname.text = map.name;
        if (lanes != null) lanes.text = map.lanes;
        if (senario != null) senario.text = map.senario;
        if (length != null) length.text = map.length;
    }
}
