using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.frontend;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Content.Garage;

/// <summary>
/// Under an open level row of engine, handling, nitrous or wheels: the car's figure at its stored level
/// and after the next one, as measured ahead by the game's own runs (content/upgrade-figures.json).
/// </summary>
public sealed class UpgradeFigureLine : Behaviour
{
    public CarUpgrades? shop;
    public vehicleList? list;
    public TextLabel? label;

    private static readonly Lazy<Dictionary<string, Dictionary<string, float[]>>> Shipped = new(() => UpgradeFigures.Load(UpgradeFigures.ShippedPath));

    /// <summary>The table shown; tests may hand in their own.</summary>
    [NotCopied] public Dictionary<string, Dictionary<string, float[]>>? figures;
    [NotCopied] private string? _kind, _car;
    [NotCopied] private int _level = -1;

    protected override void Update()
    {
        if (shop == null || label == null) return;
        string? kind = shop.engineFlag ? Keys.engineUpgrade : shop.handlingFlag ? Keys.handlingUpgrade
            : shop.nitrusFlag ? Keys.nitrusUpgrade : shop.wheelFlag ? Keys.wheelUpgrade : null;
        var car = list?.Entry(Engine.Prefs.GetInt(Keys.pointer))?.GetComponent<controller>()?.carName;
        int level = kind == null || car == null ? -1 : Engine.Prefs.GetInt(Keys.Level(car, kind));
        if (kind == _kind && car == _car && level == _level) return;
        _kind = kind; _car = car; _level = level;
        label.text = Text(figures ?? Shipped.Value, car, kind, level);
    }

    public static string Text(Dictionary<string, Dictionary<string, float[]>> table, string? car, string? kind, int level)
    {
        if (car == null || kind == null || UpgradeFigures.CaptionOf(kind) is not { } caption) return "";
        if (!table.TryGetValue(car, out var kinds) || !kinds.TryGetValue(kind, out var values) || values.Length == 0) return "";
        int at = carModifier.LookIndex(level, values.Length);
        return UpgradeFigures.Line(caption, values[at], at + 1 < values.Length ? values[at + 1] : null);
    }
}
