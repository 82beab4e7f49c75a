using System.Numerics;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform.Input;
using Redline.Platform.Physics;
using Xunit.Abstractions;

namespace Redline.Tests.Content;

/// <summary>
/// Two cars pressed together nose to flank do not lock: the player's car, gas held, driven at 100 km/h
/// into the side of a computer car standing across the road on each track's first straight, and both
/// are moving again and apart within two seconds of the hit.
/// </summary>
public class CarContactTests
{
    private readonly ITestOutputHelper _out;
    public CarContactTests(ITestOutputHelper output) => _out = output;

    public static TheoryData<int> Tracks() => TrackDriving.AllTracks();

    [Theory]
    [MemberData(nameof(Tracks))]
    public void A_car_driven_into_a_computer_cars_side_slides_off_it(int buildIndex)
    {
        var (host, layout) = TrackDriving.Load(buildIndex);
        var engine = host.Engine;
        var manager = engine.FindWithTag(Tags.gameManager)!.GetComponent<GameManager>()!;
        Assert.True(host.RunUntil(() => !manager.CarsHeld && manager.timeLeft < 0, 8f, TrackDriving.Step));
        var player = engine.FindWithTag(Tags.Player)!;
        var rival = engine.FindAllWithTag(Tags.AI).First();
        var pb = player.GetComponent<RigidBody>()!;
        var rb = rival.GetComponent<RigidBody>()!;
        var driver = rival.GetComponent<Redline.Content.Cars.ComputerDriver>()!;

        // The rival across the road up the straight, the player's car coming at it at 100 km/h.
        layout.At(layout.StartDistance + 28f, out var from, out var forward, out _);
        layout.At(layout.StartDistance + 40f, out var at, out var ahead, out _);
        float up = player.Transform.Position.Y - from.Y;
        var across = new Vector3(ahead.Z, 0, -ahead.X);
        rival.Transform.SetPositionAndRotation(at + Vector3.UnitY * up, Redline.Platform.MathUtil.LookRotation(across, Vector3.UnitY));
        player.Transform.SetPositionAndRotation(from + Vector3.UnitY * up, Redline.Platform.MathUtil.LookRotation(forward, Vector3.UnitY));
        host.Step(TrackDriving.Step); // a moved body starts the next step at rest where it was put
        rb.velocity = Vector3.Zero;
        pb.velocity = forward * (100f / 3.6f);
        host.HoldKey(Key.W);

        float Gap() => Vector3.Distance(player.Transform.Position, rival.Transform.Position);
        int hit = -1;
        for (int i = 0; i < 150 && hit < 0; i++)
        {
            host.Step(TrackDriving.Step);
            if (Gap() < 3.4f) hit = i;
        }
        Assert.True(hit >= 0, $"the player's car never reached the rival: {Gap():0.0} m apart");
        int resets = driver.Resets;
        bool apart = false;
        float playerKph = 0, rivalKph = 0, gap = 0;
        for (int i = 0; i < 100 && !apart; i++)
        {
            host.Step(TrackDriving.Step);
            playerKph = pb.velocity.Length() * 3.6f;
            rivalKph = rb.velocity.Length() * 3.6f;
            gap = Gap();
            // Moving again: on its own, or put back on the line by its driver.
            apart = gap > 5f && playerKph > 10f && (rivalKph > 3f || driver.Resets > resets);
        }
        _out.WriteLine($"{engine.ActiveScene.Name}: hit after {hit * 0.02f:0.00} s, gap {gap:0.0} m, player {playerKph:0} km/h, rival {rivalKph:0} km/h, rival put back {driver.Resets - resets}");
        Assert.True(apart, $"{engine.ActiveScene.Name}: two seconds after the hit the cars are {gap:0.0} m apart, the player's at {playerKph:0} km/h, the rival at {rivalKph:0} km/h");
    }
}
