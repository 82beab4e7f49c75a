/*
 * Switches one panel between a row of upgrade kinds and a row of levels for the opened kind. A
 * kind button passes its price array to openRow, which clones that button once per level and wires
 * each clone to buy. A purchase goes through applyPurchase to the car's carModifier, after which
 * the level row is destroyed and rebuilt from the stored level. The flags record which kind is
 * open, generatedArray owns the clones, and both rows share xPointer as their layout cursor, so
 * each layout must reset it first.
 */
using System.Numerics;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Game.frontend;

/// <summary>
/// The upgrade shop of the selected car: a row of the kinds it offers, and for an opened kind a row of
/// level buttons labelled "selected", "owned" or with the price; a level button buys or selects it.
/// </summary>
public class CarUpgrades : Behaviour
{
    /// <summary>
    /// Buttons run from x = -520 in steps of 210, so six of them stand at -520, -310, -100, 110,
    /// 320 and 530.
    /// </summary>
    private const int firstX = -520;
    private const int step = 210;

    public int xPointer = firstX;
    public vehicleList? list;
    public SceneObject? chilldObject;
    public SceneObject? exitPanelButton;

    public SceneObject? engineUpgrade;
    public TextLabel? enginePrice;
    public bool engineFlag;
    public SceneObject? spoilerUpgrade;
    public TextLabel? spoilerPrice;
    public bool spoilerFlag;
    public SceneObject? nitrusUpgrade;
    public TextLabel? nitrusPrice;
    public bool nitrusFlag;
    public SceneObject? colorUpgrade;
    public TextLabel? colorPrice;
    public bool colorFlag;
    public SceneObject? wheelUpgrade;
    public TextLabel? wheelPrice;
    public bool wheelFlag;
    public SceneObject? handlingUpgrade;
    public TextLabel? handlingPrice;
    public bool handlingFlag;

    public SceneObject?[]? generatedArray;

    protected override void Start() => organiseUpgradesPanel();

    protected override void OnEnable()
    {
        // The shop is opened for whichever car is selected now; lay the kind row out for that car
        // (the first opening is laid out by Start).
        if (laidOut && !rowOpen) organiseUpgradesPanel();
    }

    /// <summary>
    /// Becomes true with the first layout, even one that finds no car, so OnEnable leaves an
    /// earlier enabling to Start and tries again on later ones.
    /// </summary>
    [NotCopied] private bool laidOut;
    private bool rowOpen => engineFlag || spoilerFlag || nitrusFlag || colorFlag || wheelFlag || handlingFlag;

    /// <summary>
    /// Looked up afresh on each call, so the shop follows the stored pointer when another car is
    /// selected; null without a list, a roster entry or a carModifier.
    /// </summary>
    private carModifier? modifier()
    {
        var entry = list?.Entry(Engine.Prefs.GetInt(Keys.pointer));
        return entry?.GetComponent<carModifier>();
    }

    private string carName()
    {
        var entry = list?.Entry(Engine.Prefs.GetInt(Keys.pointer));
        return entry?.GetComponent<controller>()?.carName ?? "";
    }

    /// <summary>
    /// The order of the calls is the order on screen, which differs from Keys.KindWords; a kind
    /// that is not offered takes no slot, so the row has no gaps.
    /// </summary>
    private void organiseUpgradesPanel()
    {
        laidOut = true;
        var m = modifier();
        if (m == null) return;
        xPointer = firstX;
        placeKind(m.engineUpgrade, m.P_engineUpgrade, engineUpgrade, enginePrice);
        placeKind(m.handlingUpgrade, m.P_handlingUpgrade, handlingUpgrade, handlingPrice);
        placeKind(m.nitrusUpgrade, m.P_nitrusUpgrade, nitrusUpgrade, nitrusPrice);
        placeKind(m.wheelUpgrade, m.P_wheelUpgrade, wheelUpgrade, wheelPrice);
        placeKind(m.spoilerUpgrade, m.P_spoilerUpgrade, spoilerUpgrade, spoilerPrice);
        placeKind(m.colorUpgrade, m.P_colorUpgrade, colorUpgrade, colorPrice);
    }

    private void placeKind(bool offered, int[]? prices, SceneObject? button, TextLabel? price)
    {
        if (button == null) return;
        // A kind the car does not offer (or that has no levels) must not linger from another car's row.
        if (!offered || prices == null || prices.Length == 0)
        {
            button.SetActive(false);
            return;
        }
        button.SetActive(true);
        // Generating a level row writes level texts into this same label, so it is blanked before
        // the kind row shows again.
        if (price != null) price.text = "";
        placeAt(button, xPointer);
        xPointer += step;
    }

    /// <summary>Puts a row button at x in its parent (the transform and, for UI, its anchored position).</summary>
    private static void placeAt(SceneObject button, int x)
    {
        button.Transform.LocalPosition = new Vector3(x, 0, 0);
        var rect = button.GetComponent<RectTransform>();
        if (rect != null) rect.AnchoredPosition = new Vector2(x, 0);
    }

    private void disablePanel()
    {
        engineUpgrade?.SetActive(false);
        spoilerUpgrade?.SetActive(false);
        nitrusUpgrade?.SetActive(false);
        colorUpgrade?.SetActive(false);
        wheelUpgrade?.SetActive(false);
        handlingUpgrade?.SetActive(false);
    }

    /// <summary>
    /// The flag stops a second press from building another row over the open one. It is set only
    /// after openRow succeeds, so a kind with no levels leaves the kind row in place. The other
    /// five kind buttons follow the same steps.
    /// </summary>
    public void engineUpgradeButton()
    {
        if (engineFlag) return;
        if (!openRow(Keys.engineUpgrade, engineUpgrade, modifier()?.P_engineUpgrade, enginePrice)) return;
        engineFlag = true;
        closeKindRow();
    }

    public void spoilerUpgradeButton()
    {
        if (spoilerFlag) return;
        if (!openRow(Keys.spoilerUpgrade, spoilerUpgrade, modifier()?.P_spoilerUpgrade, spoilerPrice)) return;
        spoilerFlag = true;
        closeKindRow();
    }

    public void nitrusUpgradeButton()
    {
        if (nitrusFlag) return;
        if (!openRow(Keys.nitrusUpgrade, nitrusUpgrade, modifier()?.P_nitrusUpgrade, nitrusPrice)) return;
        nitrusFlag = true;
        closeKindRow();
    }

    public void colorUpgradeButton()
    {
        if (colorFlag) return;
        if (!openRow(Keys.colorUpgrade, colorUpgrade, modifier()?.P_colorUpgrade, colorPrice)) return;
        colorFlag = true;
        closeKindRow();
    }

    public void wheelUpgradeButton()
    {
        if (wheelFlag) return;
        if (!openRow(Keys.wheelUpgrade, wheelUpgrade, modifier()?.P_wheelUpgrade, wheelPrice)) return;
        wheelFlag = true;
        closeKindRow();
    }

    public void handlingUpgradeButton()
    {
        if (handlingFlag) return;
        if (!openRow(Keys.handlingUpgrade, handlingUpgrade, modifier()?.P_handlingUpgrade, handlingPrice)) return;
        handlingFlag = true;
        closeKindRow();
    }

    /// <summary>Builds the level buttons of one kind; false when there is nothing to build (no car, no levels).</summary>
    private bool openRow(string kindWord, SceneObject? kindButton, int[]? prices, TextLabel? priceLabel)
    {
        // A kind without levels would open a row that back could never close.
        if (kindButton == null || prices == null || prices.Length == 0) return false;
        // The car's levels as stored, with the ones paid for in an earlier run marked owned.
        modifier()?.updateValues();
        xPointer = firstX;
        generatedArray = new SceneObject?[prices.Length];
        var key = Keys.Level(carName(), kindWord);
        for (int i = 0; i < prices.Length; i++)
            generateArray(kindWord, kindButton, prices, i, priceLabel, Engine.Prefs.GetInt(key));
        return true;
    }

    private void closeKindRow()
    {
        disablePanel();
        exitPanelButton?.SetActive(false);
    }

    /// <summary>
    /// Here length is the price list, i the level to build and upgradeType the stored level.
    /// </summary>
    private void generateArray(string testUpgradeString, SceneObject obj, int[] length, int i, TextLabel? priceTextBox, int upgradeType)
    {
        // A stored level beyond this kind's list (the list became shorter) counts as its top level.
        int s = carModifier.LookIndex(upgradeType, length.Length);
        // With prices 0, 0, 900 and stored level 1 the three texts are "owned", "selected" and
        // "900". The text is set before cloning, so a label inside the kind button is copied with
        // it.
        if (priceTextBox != null)
            priceTextBox.text = i == s ? "selected" : length[i] == 0 ? "owned" : length[i].ToString();

        var copy = Engine.Instantiate(obj, Vector3.Zero, Quaternion.Identity);
        copy.Name = obj.Name + "Level" + i;
        // Parenting comes first because scale and position are then set relative to the new
        // parent; keeping the world pose would otherwise leave a scale that offsets the parent's.
        if (chilldObject != null) copy.Transform.SetParent(chilldObject.Transform, keepWorld: true);
        copy.Transform.LocalScale = Vector3.One;
        placeAt(copy, xPointer);

        var prices = length;
        int level = i;
        // The price is read from the array at the click, but s stays as it was when the row was
        // built, so a change of level needs a new row.
        copy.GetComponent<Button>()?.onClick.AddListener(() => buy(testUpgradeString, prices[level], level, s));

        // During a rebuild the kind button being cloned is already hidden by disablePanel, so the
        // copy is switched on explicitly.
        copy.SetActive(true);
        generatedArray![i] = copy;
        xPointer += step;
    }

    /// <summary>
    /// Here i is the price, k the clicked level and upgradeType the selected one. A paid level must
    /// lie above the selected one and be covered by the balance: with 1000 in hand, level 2 at 900
    /// over level 1 leaves 100. Levels may be skipped, and only the clicked one is charged. A price
    /// of 0 selects the level in either direction; other clicks change nothing.
    /// </summary>
    private void buy(string testUpgradeString, int i, int k, int upgradeType)
    {
        int s = upgradeType;
        var prefs = Engine.Prefs;
        int balance = prefs.GetInt(Keys.currency);
        if (s < k && balance >= i)
        {
            prefs.SetInt(Keys.currency, balance - i);
            applyPurchase(testUpgradeString, k);
            refreshCurrentCanvas();
        }
        if (i == 0)
        {
            applyPurchase(testUpgradeString, k);
            refreshCurrentCanvas();
        }
    }

    private void applyPurchase(string testUpgradeString, int value)
    {
        var m = modifier();
        if (m == null) return;
        // The stored levels are loaded before the new one is assigned, so that loading cannot
        // overwrite the choice.
        m.updateValues();
        switch (testUpgradeString)
        {
            case Keys.engineUpgrade: m.I_engineUpgrade = value; break;
            case Keys.spoilerUpgrade: m.I_spoilerUpgrade = value; break;
            case Keys.nitrusUpgrade: m.I_nitrusUpgrade = value; break;
            case Keys.wheelUpgrade: m.I_wheelUpgrade = value; break;
            case Keys.colorUpgrade: m.I_colorUpgrade = value; break;
            case Keys.handlingUpgrade: m.I_handlingUpgrade = value; break;
        }
        m.test();
    }

    /// <summary>
    /// The old clones go first, because openRow replaces generatedArray without destroying its
    /// contents. The flag is lowered next, or the kind's button method would return at once.
    /// </summary>
    private void refreshCurrentCanvas()
    {
        if (engineFlag) { clearRow(); engineFlag = false; engineUpgradeButton(); }
        else if (spoilerFlag) { clearRow(); spoilerFlag = false; spoilerUpgradeButton(); }
        else if (nitrusFlag) { clearRow(); nitrusFlag = false; nitrusUpgradeButton(); }
        else if (colorFlag) { clearRow(); colorFlag = false; colorUpgradeButton(); }
        else if (wheelFlag) { clearRow(); wheelFlag = false; wheelUpgradeButton(); }
        else if (handlingFlag) { clearRow(); handlingFlag = false; handlingUpgradeButton(); }
    }

    private void clearRow()
    {
        if (generatedArray != null)
            foreach (var b in generatedArray) if (b != null) Engine.Destroy(b);
        generatedArray = null;
    }

    public void backButton()
    {
        // Without a level row there is nothing to go back from; clearRow leaves the array null, so
        // a repeated press ends here.
        if (generatedArray == null || generatedArray.Length == 0) return;
        clearRow();
        exitPanelButton?.SetActive(true);
        organiseUpgradesPanel();
        engineFlag = spoilerFlag = nitrusFlag = colorFlag = wheelFlag = handlingFlag = false;
    }
}
