/*
 * Plays the whole game without a window under seeded random input and checks, after each action,
 * that the save and the clock still make sense. Each small class at the end supplies a seed and a
 * starting save to Play, which fills an in-memory store, starts the game on it and lets a Monkey
 * act. CheckInvariants then compares the live scene with that same store, the one the game itself
 * reads and writes, and hands the saved upgrade levels to CheckLevel. The first broken rule ends
 * the walk, with the seed and action number in the text passed along as where.
 */
using Redline.Content;
using Redline.Game.car;
using Redline.Game.data;
using Redline.Game.frontend;
using Redline.Platform.Host;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;
using Redline.Probe;
using Xunit.Abstractions;

namespace Redline.Tests.Reliability;

/// <summary>
/// Seeded random clicks, keys and tilts across every scene; the game's invariants hold throughout. Many
/// short walks from three kinds of save, one class each so they run side by side.
/// </summary>
public abstract class MonkeyTests
{
    private readonly ITestOutputHelper _out;
    protected MonkeyTests(ITestOutputHelper output) { _out = output; }

    /// <param name="startMoney">0 for a fresh save.</param>
    /// <param name="unlocked">A seasoned save opens every map to the monkey.</param>
    /// <param name="actions">Fewer for a seasoned save: its walks spend most of their frames racing.</param>
    protected void Play(int seed, int startMoney, int unlocked, int actions = 200)
    {
        // The starting values go in before the host is built and started, so the first scene
        // already opens on them. A zero writes no key at all, which leaves the store as a first
        // launch would find it rather than holding an explicit 0.
        var store = PreferencesStore.InMemory();
        if (startMoney > 0) store.SetInt(Keys.currency, startMoney);
        if (unlocked > 0) store.SetInt(Keys.levelIsUnlocked, unlocked);
        // Host and monkey get the same seed, so the one number in a failure message is enough to
        // start the same walk again.
        var host = new HeadlessHost(GameContent.CreateBuildList(), store, new MemoryLog(), seed);
        // Tracks are prepared inside the frame step rather than on a worker thread, so what the
        // monkey meets after an action does not hang on how fast that worker ran. It is set before
        // Start so that it holds from the first scene on.
        host.Engine.PrepareOnMainThread = true;
        host.Start(0);
        var monkey = new Monkey(host, seed);
        // Kept for the report only. It takes the scene that is active when an action ends, so a
        // scene entered and left within one action is not listed.
        var scenes = new HashSet<string>();
        for (int i = 0; i < actions; i++)
        {
            monkey.Act();
            scenes.Add(host.Engine.ActiveScene.Name);
            // Checking inside the loop pins a failure to the action that caused it; i counts from
            // 0, so "action 0" is the first.
            CheckInvariants(host.Engine, store, $"seed {seed}, action {i}");
        }
        // Written before the last assertion, so the counts are there to read when too few clicks
        // fail the test. A broken invariant throws earlier and leaves no such line.
        _out.WriteLine($"seed {seed}: {monkey.Clicks} clicks, {monkey.KeyPresses} keys, {monkey.Tilts} tilts, {monkey.Frames} frames; scenes: {string.Join(", ", scenes)}");
        // Stops a walk from passing because it hardly touched the game. The product is taken
        // first, in whole numbers: 200 actions give 400 / 5 = 80, so 81 clicks are needed, and 120
        // actions need 49. Written as 2 / 5 first, the bound would be 0.
        Assert.True(monkey.Clicks > actions * 2 / 5);
    }

    private static void CheckInvariants(Engine engine, PreferencesStore store, string where)
    {
        Assert.True(store.GetInt(Keys.currency) >= 0, $"negative currency at {where}");
        float ts = engine.Clock.TimeScale;
        // Exact comparison is intended: time either runs or stands still, and a value such as 0.5
        // fails.
        Assert.True(ts == 0f || ts == 1f, $"time scale {ts} at {where}");
        foreach (var m in engine.FindAll<Manager>())
        {
            // An open pause or confirm menu must stop time, with one exception: a confirm menu
            // whose exit button is switched on may be open while time runs. A pause menu alone at
            // time scale 1 therefore fails. The patterns also cover a Manager whose menu fields
            // are null, which counts as closed.
            if (m.Pausemenu is { ActiveInHierarchy: true } || m.confirmmenu is { ActiveInHierarchy: true })
                Assert.True(ts == 0f || (m.confirmmenu is { ActiveInHierarchy: true } && m.exitbtn is { ActiveSelf: true }),
                    $"a menu is open but time runs at {where}");
        }
        // A scene without a roster, or with an empty one, has nothing further to check. Leaving
        // here also keeps the upper bound below from becoming -1.
        var roster = engine.FindFirst<vehicleList>();
        if (roster == null || roster.vehicles.Length == 0) return;
        // The saved choice is an index into vehicles, so five cars allow 0 to 4. A save without
        // the key has made no choice yet and passes.
        if (store.HasKey(Keys.pointer))
            Assert.InRange(store.GetInt(Keys.pointer), 0, roster.vehicles.Length - 1);
        foreach (var car in roster.vehicles)
        {
            var mod = car.GetComponent<carModifier>();
            var name = car.GetComponent<controller>()?.carName;
            // Levels are saved under the car's name, so a car without a controller or a name has
            // no key to look up, and one without a carModifier has no arrays to measure against.
            if (mod == null || name == null) continue;
            // Each kind is bounded by its own array on this car, so a level that is valid for one
            // kind or car can be out of range for another. A new upgrade kind needs its own line
            // here to be covered.
            CheckLevel(store, name, Keys.engineUpgrade, mod.P_engineUpgrade.Length, where);
            CheckLevel(store, name, Keys.spoilerUpgrade, mod.P_spoilerUpgrade.Length, where);
            CheckLevel(store, name, Keys.nitrusUpgrade, mod.P_nitrusUpgrade.Length, where);
            CheckLevel(store, name, Keys.colorUpgrade, mod.P_colorUpgrade.Length, where);
            CheckLevel(store, name, Keys.wheelUpgrade, mod.P_wheelUpgrade.Length, where);
            CheckLevel(store, name, Keys.handlingUpgrade, mod.P_handlingUpgrade.Length, where);
        }
    }

    private static void CheckLevel(PreferencesStore store, string car, string kind, int count, string where)
    {
        var key = Keys.Level(car, kind);
        // No key means no level was ever saved for this car and kind, which is valid.
        if (!store.HasKey(key)) return;
        // Both ends are inclusive: four entries allow levels 0 to 3. With no entries, Math.Max
        // turns -1 into 0, so a saved 0 still passes and anything else fails.
        Assert.InRange(store.GetInt(key), 0, Math.Max(0, count - 1));
    }
}

/// <summary>
/// Fresh saves: both zeros leave the store empty. The seed stands in the class name as well as in
/// the call, so change the two together. Seeds rise by three within each group, which keeps the
/// groups from sharing one.
/// </summary>
public class MonkeyFreshSave11(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(11, 0, 0); }
public class MonkeyFreshSave14(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(14, 0, 0); }
public class MonkeyFreshSave17(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(17, 0, 0); }
public class MonkeyFreshSave20(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(20, 0, 0); }
public class MonkeyFreshSave23(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(23, 0, 0); }
public class MonkeyFreshSave26(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(26, 0, 0); }
public class MonkeyFreshSave29(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(29, 0, 0); }
public class MonkeyFreshSave32(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(32, 0, 0); }
public class MonkeyFreshSave35(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(35, 0, 0); }
public class MonkeyFreshSave38(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(38, 0, 0); }
public class MonkeyFreshSave41(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(41, 0, 0); }
public class MonkeyFreshSave44(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(44, 0, 0); }
/// <summary>
/// Money but no unlock key, so the monkey can spend from the first action while map progress starts
/// as in a fresh save.
/// </summary>
public class MonkeyWithMoney12(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(12, 250000, 0); }
public class MonkeyWithMoney15(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(15, 250000, 0); }
public class MonkeyWithMoney18(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(18, 250000, 0); }
public class MonkeyWithMoney21(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(21, 250000, 0); }
public class MonkeyWithMoney24(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(24, 250000, 0); }
public class MonkeyWithMoney27(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(27, 250000, 0); }
public class MonkeyWithMoney30(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(30, 250000, 0); }
public class MonkeyWithMoney33(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(33, 250000, 0); }
public class MonkeyWithMoney36(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(36, 250000, 0); }
public class MonkeyWithMoney39(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(39, 250000, 0); }
public class MonkeyWithMoney42(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(42, 250000, 0); }
public class MonkeyWithMoney45(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(45, 250000, 0); }
/// <summary>
/// Seasoned saves set both keys. The shorter walks are made up for by number: twenty classes of 120
/// actions come to 2400, the same as twelve of 200 in each group above.
/// </summary>
public class MonkeySeasonedSave13(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(13, 5000000, 8, actions: 120); }
public class MonkeySeasonedSave16(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(16, 5000000, 8, actions: 120); }
public class MonkeySeasonedSave19(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(19, 5000000, 8, actions: 120); }
public class MonkeySeasonedSave22(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(22, 5000000, 8, actions: 120); }
public class MonkeySeasonedSave25(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(25, 5000000, 8, actions: 120); }
public class MonkeySeasonedSave28(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(28, 5000000, 8, actions: 120); }
public class MonkeySeasonedSave31(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(31, 5000000, 8, actions: 120); }
public class MonkeySeasonedSave34(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(34, 5000000, 8, actions: 120); }
public class MonkeySeasonedSave37(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(37, 5000000, 8, actions: 120); }
public class MonkeySeasonedSave40(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(40, 5000000, 8, actions: 120); }
public class MonkeySeasonedSave43(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(43, 5000000, 8, actions: 120); }
public class MonkeySeasonedSave46(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(46, 5000000, 8, actions: 120); }
public class MonkeySeasonedSave49(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(49, 5000000, 8, actions: 120); }
public class MonkeySeasonedSave52(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(52, 5000000, 8, actions: 120); }
public class MonkeySeasonedSave55(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(55, 5000000, 8, actions: 120); }
public class MonkeySeasonedSave58(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(58, 5000000, 8, actions: 120); }
public class MonkeySeasonedSave61(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(61, 5000000, 8, actions: 120); }
public class MonkeySeasonedSave64(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(64, 5000000, 8, actions: 120); }
public class MonkeySeasonedSave67(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(67, 5000000, 8, actions: 120); }
public class MonkeySeasonedSave70(ITestOutputHelper o) : MonkeyTests(o) { [Fact] public void Random_play_keeps_the_invariants() => Play(70, 5000000, 8, actions: 120); }
