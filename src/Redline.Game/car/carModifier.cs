using Redline.Game.data;
using Redline.Platform.Effects;
using Redline.Platform.Scenes;

namespace Redline.Game.car;

/// <summary>
/// A car's upgrade component: which of the six kinds it offers, its level of each, the price lists and
/// the spoiler and body looks. Loads the levels from the store, shows the matching spoiler and colour,
/// and stores a level the shop has changed.
/// </summary>
public class carModifier : Behaviour
{
    public controller? controllerRef;

    public bool engineUpgrade;
    public int I_engineUpgrade;
    public int[] P_engineUpgrade = System.Array.Empty<int>();

    public bool spoilerUpgrade;
    public int I_spoilerUpgrade;
    public SceneObject?[] L_spoilerUpgrade = System.Array.Empty<SceneObject?>();
    public int[] P_spoilerUpgrade = System.Array.Empty<int>();

    public bool nitrusUpgrade;
    public int I_nitrusUpgrade;
    public int[] P_nitrusUpgrade = System.Array.Empty<int>();

    public SceneObject? car;
    public bool colorUpgrade;
    public int I_colorUpgrade;
    public Material?[] L_colorUpgrade = System.Array.Empty<Material?>();
    public int[] P_colorUpgrade = System.Array.Empty<int>();

    public bool wheelUpgrade;
    public int I_wheelUpgrade;
    public SceneObject?[] L_wheelUpgrade = System.Array.Empty<SceneObject?>();
    public int[] P_wheelUpgrade = System.Array.Empty<int>();

    public bool handlingUpgrade;
    public int I_handlingUpgrade;
    public int[] P_handlingUpgrade = System.Array.Empty<int>();

    // Store keys of this car, built once per name so the garage's per-frame reload makes no strings.
    [NotCopied] private string? keysFor;
    [NotCopied] private string keyEngine = "", keyColor = "", keyHandling = "", keyNitrus = "", keySpoiler = "", keyWheel = "";

    /// <summary>What one level of each driving kind adds to the stock car: engine power, nitrous push, steering and sideways grip, forward grip.</summary>
    public const float EnginePerLevel = 0.06f;
    public const float NitrusPerLevel = 0.08f;
    public const float HandlingPerLevel = 0.04f;
    public const float WheelPerLevel = 0.06f;

    protected override void Start()
    {
        updateValues();
        applyDriving();
    }

    protected override void Update()
    {
        if (Engine.ActiveScene.Name == Scenes.awakeScene) updateValues();
    }

    private string carName => controllerRef?.carName ?? "";

    private void makeKeys()
    {
        var k = carName;
        if (ReferenceEquals(k, keysFor) || k == keysFor) return;
        keysFor = k;
        keyEngine = Keys.Level(k, Keys.engineUpgrade);
        keyColor = Keys.Level(k, Keys.colorUpgrade);
        keyHandling = Keys.Level(k, Keys.handlingUpgrade);
        keyNitrus = Keys.Level(k, Keys.nitrusUpgrade);
        keySpoiler = Keys.Level(k, Keys.spoilerUpgrade);
        keyWheel = Keys.Level(k, Keys.wheelUpgrade);
    }

    /// <summary>Loads the six levels from the store, then shows the spoiler and colour of those levels.</summary>
    internal void updateValues()
    {
        makeKeys();
        var prefs = Engine.Prefs;
        I_engineUpgrade = prefs.GetInt(keyEngine);
        I_colorUpgrade = prefs.GetInt(keyColor);
        I_handlingUpgrade = prefs.GetInt(keyHandling);
        I_nitrusUpgrade = prefs.GetInt(keyNitrus);
        I_spoilerUpgrade = prefs.GetInt(keySpoiler);
        I_wheelUpgrade = prefs.GetInt(keyWheel);
        markOwned();
        applySpoilerUpgrade();
        applyColorUpgrade();
    }

    /// <summary>The factor a kind's level gives its driving values: 1 + per level × level, 1 for a kind the car does not offer.</summary>
    public static float Factor(bool offered, int level, float perLevel) => offered && level > 0 ? 1f + perLevel * level : 1f;

    /// <summary>
    /// Hands the engine, nitrous, handling and wheel levels to the car's driving model. The stock car
    /// keeps factors of exactly 1, so it drives as it did before upgrades did anything.
    /// </summary>
    public void applyDriving()
    {
        var c = controllerRef;
        if (c == null) return;
        c.powerFactor = Factor(engineUpgrade, I_engineUpgrade, EnginePerLevel);
        c.nitrusFactor = Factor(nitrusUpgrade, I_nitrusUpgrade, NitrusPerLevel);
        c.steerFactor = c.sideGripFactor = Factor(handlingUpgrade, I_handlingUpgrade, HandlingPerLevel);
        c.forwardGripFactor = Factor(wheelUpgrade, I_wheelUpgrade, WheelPerLevel);
    }

    /// <summary>Stores the first level (engine, colour, handling, nitrous, spoiler, wheel) that differs from the store, and marks it paid.</summary>
    public void applyUpgrades()
    {
        makeKeys();
        if (storeIfChanged(keyEngine, I_engineUpgrade, P_engineUpgrade)) return;
        if (storeIfChanged(keyColor, I_colorUpgrade, P_colorUpgrade)) return;
        if (storeIfChanged(keyHandling, I_handlingUpgrade, P_handlingUpgrade)) return;
        if (storeIfChanged(keyNitrus, I_nitrusUpgrade, P_nitrusUpgrade)) return;
        if (storeIfChanged(keySpoiler, I_spoilerUpgrade, P_spoilerUpgrade)) return;
        storeIfChanged(keyWheel, I_wheelUpgrade, P_wheelUpgrade);
    }

    private bool storeIfChanged(string key, int level, int[] prices)
    {
        var prefs = Engine.Prefs;
        if (level == prefs.GetInt(key)) return false;
        prefs.SetInt(key, level);
        updatePrices(prices, level);
        return true;
    }

    /// <summary>The shop calls this after setting a bought level.</summary>
    public void test()
    {
        applyUpgrades();
        updateValues();
    }

    private void applySpoilerUpgrade()
    {
        if (!spoilerUpgrade) return;
        var looks = L_spoilerUpgrade;
        if (looks.Length == 0) return;
        // Only the level's spoiler ends up shown. Switching each straight to its final state spares the
        // shown one a hide and show on every garage frame.
        int shown = LookIndex(I_spoilerUpgrade, looks.Length);
        var chosen = looks[shown];
        for (int i = 0; i < looks.Length; i++) looks[i]?.SetActive(ReferenceEquals(looks[i], chosen));
    }

    private void applyColorUpgrade()
    {
        if (!colorUpgrade || car == null || L_colorUpgrade.Length == 0) return;
        var renderer = car.GetComponent<MeshRenderer>();
        if (renderer == null) return;
        var material = L_colorUpgrade[LookIndex(I_colorUpgrade, L_colorUpgrade.Length)];
        if (material != null) renderer.material = material;
    }

    // The stored level was paid for, in this run or an earlier one: it and the levels under it are owned.
    // Without this a new run priced them again and a player could not go back to a level already bought.
    private void markOwned()
    {
        updatePrices(P_engineUpgrade, I_engineUpgrade);
        updatePrices(P_colorUpgrade, I_colorUpgrade);
        updatePrices(P_handlingUpgrade, I_handlingUpgrade);
        updatePrices(P_nitrusUpgrade, I_nitrusUpgrade);
        updatePrices(P_spoilerUpgrade, I_spoilerUpgrade);
        updatePrices(P_wheelUpgrade, I_wheelUpgrade);
    }

    private static void updatePrices(int[] list, int level)
    {
        if (level == 0) return;
        for (int i = 0; i <= level && i < list.Length; i++) list[i] = 0;
    }

    /// <summary>
    /// A stored level used as an index into a list of <paramref name="count"/> entries: a level outside the
    /// list (the list became shorter since it was saved) falls back to the nearest existing one.
    /// </summary>
    public static int LookIndex(int level, int count)
    {
        if (level < 0 || count <= 0) return 0;
        return level >= count ? count - 1 : level;
    }
}
