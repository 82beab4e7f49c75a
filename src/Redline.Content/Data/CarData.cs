/*
 * Turns the text of a roster file into checked car records. Load reads the text and hands it to
 * Parse, which runs ParseCar on each entry and then applies the rules that span cars: unique ids,
 * unique names and a free first car. A broken rule throws with the place of the bad value, so a
 * roster is returned whole or not at all. Word lists in RosterData tie the file's spelling to the
 * enums by position, so a list and its enum must change together.
 */
using System.Collections.Immutable;
using System.Numerics;

namespace Redline.Content.Data;

/// <summary>
/// The values match the positions in RosterData.DriveWords, since ParseCar casts a word's index
/// straight to this type: "rear" is at index 1, which is Rear.
/// </summary>
public enum DriveKind { Front = 0, Rear = 1, All = 2 }

/// <summary>
/// Kept in the order of RosterData.BodyWords; inserting a style in only one of the two would
/// silently shift the later ones.
/// </summary>
public enum BodyStyle { Hatch, Sedan, Coupe, Muscle, Rally, Super }

/// <summary>
/// Kept in the order of RosterData.SpoilerWords, whose index is cast to this type.
/// </summary>
public enum SpoilerKind { None, Lip, Ducktail, Wing, Gt }

/// <summary>Prices of every level of the six upgrade kinds; entry 0 is the base level.</summary>
public sealed record UpgradePrices(int[] Engine, int[] Spoiler, int[] Nitrous, int[] Colour, int[] Wheel, int[] Handling)
{
    /// <summary>
    /// Takes the same words that ParseCar reads as keys under "upgrades", including the spelling
    /// "nitrusUpgrade"; matching is exact and any other word throws. The array returned is the
    /// record's own, so writing to it changes the prices held here.
    /// </summary>
    public int[] ForKind(string kindWord) => kindWord switch
    {
        "engineUpgrade" => Engine,
        "spoilerUpgrade" => Spoiler,
        "nitrusUpgrade" => Nitrous,
        "colorUpgrade" => Colour,
        "wheelUpgrade" => Wheel,
        "handlingUpgrade" => Handling,
        _ => throw new ArgumentException("unknown kind word " + kindWord),
    };
}

/// <summary>One roster car as read from content/cars.json.</summary>
public sealed record CarData
{
    public required string Id { get; init; }
    public required string Name { get; init; }
    public required int Price { get; init; }
    public required DriveKind Drive { get; init; }
    public required float Mass { get; init; }
    public required float MaxRpm { get; init; }
    public required float MinRpm { get; init; }
    public required float[] Gears { get; init; }
    /// <summary>
    /// Speeds that never fall from one entry to the next, with at least one entry for each change
    /// between neighbouring gears.
    /// </summary>
    public required float[] GearChangeSpeed { get; init; }
    /// <summary>Engine power curve keys: x = engine revs, y = power.</summary>
    public required Vector2[] Power { get; init; }
    public required float WheelRadius { get; init; }
    public required float Spring { get; init; }
    public required float Damper { get; init; }
    public required float SuspensionDistance { get; init; }
    public required float Grip { get; init; }
    public required float SideGrip { get; init; }
    public required float HandBrakeFrictionMultiplier { get; init; }
    /// <summary>Engine sound character: "inline4", "v6" or "v8".</summary>
    public required string Sound { get; init; }
    public required BodyStyle Body { get; init; }
    /// <summary>Length, width, height of the body, metres.</summary>
    public required Vector3 Size { get; init; }
    public required UpgradePrices Upgrades { get; init; }
    /// <summary>
    /// Has at least as many entries as Upgrades.Spoiler has levels; extra looks are allowed.
    /// </summary>
    public required SpoilerKind[] Spoilers { get; init; }
    public required Platform.Color[] Colours { get; init; }
}

/// <summary>The roster file: every car, in garage order.</summary>
public sealed record RosterData(string File, CarData[] Cars)
{
    public static readonly ImmutableArray<string> DriveWords = ImmutableArray.Create("front", "rear", "all");
    public static readonly ImmutableArray<string> BodyWords = ImmutableArray.Create("hatch", "sedan", "coupe", "muscle", "rally", "super");
    /// <summary>
    /// Unlike the other lists this one has no enum beside it: the chosen word itself is stored in
    /// CarData.Sound.
    /// </summary>
    public static readonly ImmutableArray<string> SoundWords = ImmutableArray.Create("inline4", "v6", "v8");
    public static readonly ImmutableArray<string> SpoilerWords = ImmutableArray.Create("none", "lip", "ducktail", "wing", "gt");

    /// <summary>
    /// Builds a new array on each read, so keep the result when using it in a loop.
    /// </summary>
    public IReadOnlyCollection<string> Ids => Cars.Select(c => c.Id).ToArray();

    /// <summary>
    /// Compares ids exactly, case included, and gives null when no car has the id.
    /// </summary>
    public CarData? Find(string id) => Array.Find(Cars, c => c.Id == id);

    public static RosterData Load(string path)
    {
        // Errors and the record's File carry this short name instead of the full path.
        const string display = "cars.json";
        return Parse(ContentFiles.ReadText(path, display), display);
    }

    /// <summary>
    /// The file argument is only a label for errors and for the result; nothing is read from disk
    /// here.
    /// </summary>
    public static RosterData Parse(string json, string file)
    {
        var r = DataReader.Parse(json, file);
        var cars = new List<CarData>();
        // Ordinal comparison makes "Comet" and "comet" two different ids; names follow the same
        // rule.
        var ids = new HashSet<string>(StringComparer.Ordinal);
        var names = new HashSet<string>(StringComparer.Ordinal);
        // The lower bound of 1 matters further down, where cars[0] is read without a check for an
        // empty list.
        var list = r.Objects("cars", 1, 32);
        r.Finish();
        foreach (var c in list)
        {
            var car = ParseCar(c);
            if (!ids.Add(car.Id)) throw c.Error("id", $"\"{car.Id}\" is used by two cars", "a different id for every car");
            // The name keys a car's saved ownership and levels; two cars sharing one would share them.
            if (!names.Add(car.Name)) throw c.Error("name", $"\"{car.Name}\" is used by two cars", "a different name for every car");
            cars.Add(car);
        }
        if (cars[0].Price != 0)
            throw new ContentDataException(file, "cars[0].price", $"is {cars[0].Price}", "0: the first car is the free starter, so a new player can race");
        return new RosterData(file, cars.ToArray());
    }

    /// <summary>
    /// Reads one car section by section, finishing each nested reader after its last read and the
    /// car's own reader at the very end. Checks that compare two values come right after both are
    /// known, so the error can name the exact entry.
    /// </summary>
    private static CarData ParseCar(DataReader c)
    {
        var id = c.Text("id", 32);
        var name = c.Text("name", 24);
        int price = c.Integer("price", 0, 100_000_000);
        var drive = (DriveKind)DriveWords.IndexOf(c.OneOf("drive", DriveWords));
        float mass = c.Number("mass", 500f, 3000f);

        var engine = c.Object("engine");
        float maxRpm = engine.Number("maxRPM", 2000f, 12000f);
        float minRpm = engine.Number("minRPM", 500f, 10000f);
        if (minRpm >= maxRpm) throw engine.Error("minRPM", $"is {minRpm} with maxRPM {maxRpm}", "less than maxRPM");
        var gears = engine.Numbers("gears", 2, 8, 0.1f, 10f);
        // One entry fewer than the gears is enough, as there is no change up from the last gear:
        // six gears need at least five speeds.
        var change = engine.Numbers("gearChangeSpeed", gears.Length - 1, 8, 0f, 500f);
        // Equal neighbours pass, only a drop is refused: 50, 85, 80 fails at gearChangeSpeed[2].
        for (int i = 1; i < change.Length; i++)
            if (change[i] < change[i - 1]) throw engine.Error($"gearChangeSpeed[{i}]", $"is {change[i]}, below the gear before", "speeds that do not fall from one gear to the next");
        var sound = engine.OneOfOr("sound", "inline4", SoundWords);
        var powerRaw = engine.Points("power", 2, 16, 100000f);
        // Revs must rise strictly, so two keys at the same revs are refused and each rev value has
        // a single power. The first key has no predecessor and is checked for its power only.
        for (int i = 0; i < powerRaw.Length; i++)
        {
            if (powerRaw[i].Y < 0) throw engine.Error($"power[{i}][1]", $"is {powerRaw[i].Y}", "a power of 0 or more");
            if (i > 0 && powerRaw[i].X <= powerRaw[i - 1].X) throw engine.Error($"power[{i}][0]", $"is {powerRaw[i].X}", "revs rising from one key to the next");
        }
        engine.Finish();

        var h = c.Object("handling");
        float wheelRadius = h.Number("wheelRadius", 0.2f, 0.6f);
        float spring = h.Number("spring", 5000f, 200000f);
        float damper = h.Number("damper", 500f, 20000f);
        float travel = h.Number("suspensionDistance", 0.05f, 0.6f);
        float grip = h.Number("grip", 0.3f, 3f);
        float sideGrip = h.Number("sideGrip", 0.3f, 3f);
        float hb = h.Number("handBrakeFrictionMultiplier", 0.1f, 10f);
        h.Finish();

        var b = c.Object("body");
        var style = (BodyStyle)BodyWords.IndexOf(b.OneOf("style", BodyWords));
        // The order is length, width, height, so X is the length here, whereas CarSpec.BodySize
        // keeps the length in Z.
        var size = b.Numbers("size", 3, 3, 0.8f, 7f);
        b.Finish();

        var u = c.Object("upgrades");
        // Reads the price list of one kind from the shared upgrades reader. Level 0 must cost
        // nothing, so a list of just 0 describes a kind with no upgrade to buy.
        int[] Prices(string kind)
        {
            var p = u.Integers(kind, 1, 12, 0, 100_000_000);
            if (p[0] != 0) throw u.Error(kind + "[0]", $"is {p[0]}", "0: level 0 is the car as bought");
            return p;
        }
        // The arguments are positional and all of type int[], so swapping two would still compile
        // and charge the wrong prices.
        var prices = new UpgradePrices(Prices("engineUpgrade"), Prices("spoilerUpgrade"), Prices("nitrusUpgrade"),
            Prices("colorUpgrade"), Prices("wheelUpgrade"), Prices("handlingUpgrade"));
        u.Finish();

        var spoilerWords = c.Texts("spoilers", 3, 12);
        var spoilers = new SpoilerKind[spoilerWords.Length];
        // IndexOf gives -1 for an unknown word, which is refused before the cast could turn it
        // into an undefined SpoilerKind. The error lists the accepted words.
        for (int i = 0; i < spoilerWords.Length; i++)
        {
            int k = SpoilerWords.IndexOf(spoilerWords[i]);
            if (k < 0) throw c.Error($"spoilers[{i}]", $"is \"{spoilerWords[i]}\"", string.Join(", ", SpoilerWords.Select(w => "\"" + w + "\"")));
            spoilers[i] = (SpoilerKind)k;
        }
        // Every level needs a look: five prices with four looks are refused, four prices with five
        // looks pass. Colours follow the same rule below.
        if (spoilers.Length < prices.Spoiler.Length)
            throw c.Error("spoilers", $"has {spoilers.Length} looks for {prices.Spoiler.Length} spoiler levels", "at least one look per level of upgrades.spoilerUpgrade");
        var colours = c.Colours("colors", 4, 16);
        if (colours.Length < prices.Colour.Length)
            throw c.Error("colors", $"has {colours.Length} colours for {prices.Colour.Length} colour levels", "at least one colour per level of upgrades.colorUpgrade");
        c.Finish();

        return new CarData
        {
            Id = id, Name = name, Price = price, Drive = drive, Mass = mass, MaxRpm = maxRpm, MinRpm = minRpm,
            Gears = gears, GearChangeSpeed = change, Power = powerRaw, WheelRadius = wheelRadius, Spring = spring,
            Damper = damper, SuspensionDistance = travel, Grip = grip, SideGrip = sideGrip,
            HandBrakeFrictionMultiplier = hb, Sound = sound, Body = style,
            Size = new Vector3(size[0], size[1], size[2]), Upgrades = prices, Spoilers = spoilers, Colours = colours,
        };
    }
}
