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

/// <summary>Thousands of seeded random clicks, keys and tilts across every scene; the game's invariants hold throughout.</summary>
public class MonkeyTests
{
    private readonly ITestOutputHelper _out;
    public MonkeyTests(ITestOutputHelper output) { _out = output; }

    [Theory]
    [InlineData(11, 0, 0)]
    [InlineData(12, 250000, 0)]
    [InlineData(13, 5000000, 8)]
    public void Random_play_keeps_the_invariants(int seed, int startMoney, int unlocked)
    {
        var store = PreferencesStore.InMemory();
        if (startMoney > 0) store.SetInt(Keys.currency, startMoney);
        // A seasoned save opens every map to the monkey.
        if (unlocked > 0) store.SetInt(Keys.levelIsUnlocked, unlocked);
        var host = new HeadlessHost(GameContent.CreateBuildList(), store, new MemoryLog(), seed);
        host.Engine.PrepareOnMainThread = true;
        host.Start(0);
        var monkey = new Monkey(host, seed);
        var scenes = new HashSet<string>();
        for (int i = 0; i < 2500; i++)
        {
            monkey.Act();
            scenes.Add(host.Engine.ActiveScene.Name);
            CheckInvariants(host.Engine, store, $"seed {seed}, action {i}");
        }
        _out.WriteLine($"seed {seed}: {monkey.Clicks} clicks, {monkey.KeyPresses} keys, {monkey.Tilts} tilts, {monkey.Frames} frames; scenes: {string.Join(", ", scenes)}");
        Assert.True(monkey.Clicks > 1000);
    }

    private static void CheckInvariants(Engine engine, PreferencesStore store, string where)
    {
        Assert.True(store.GetInt(Keys.currency) >= 0, $"negative currency at {where}");
        float ts = engine.Clock.TimeScale;
        Assert.True(ts == 0f || ts == 1f, $"time scale {ts} at {where}");
        foreach (var m in engine.FindAll<Manager>())
        {
            if (m.Pausemenu is { ActiveInHierarchy: true } || m.confirmmenu is { ActiveInHierarchy: true })
                Assert.True(ts == 0f || (m.confirmmenu is { ActiveInHierarchy: true } && m.exitbtn is { ActiveSelf: true }),
                    $"a menu is open but time runs at {where}");
        }
        var roster = engine.FindFirst<vehicleList>();
        if (roster == null || roster.vehicles.Length == 0) return;
        if (store.HasKey(Keys.pointer))
            Assert.InRange(store.GetInt(Keys.pointer), 0, roster.vehicles.Length - 1);
        foreach (var car in roster.vehicles)
        {
            var mod = car.GetComponent<carModifier>();
            var name = car.GetComponent<controller>()?.carName;
            if (mod == null || name == null) continue;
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
        if (!store.HasKey(key)) return;
        Assert.InRange(store.GetInt(key), 0, Math.Max(0, count - 1));
    }
}
