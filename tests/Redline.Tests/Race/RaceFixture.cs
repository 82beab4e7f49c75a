using System.Numerics;
using Redline.Content.Cars;
using Redline.Content.Race;
using Redline.Dev;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform;
using Redline.Platform.Host;
using Redline.Platform.Scenes;

namespace Redline.Tests.Race;

/// <summary>How a fixture race is laid out on the test track.</summary>
public sealed record RaceOptions
{
    /// <summary>Distance along the lap of the player's start and of the finish line, in metres.</summary>
    public float StartAt { get; init; } = 40f;
    public float FinishAt { get; init; } = 240f;
    /// <summary>Distances along the lap of the computer cars' starts.</summary>
    public float[] Opponents { get; init; } = Array.Empty<float>();
    public int Minutes { get; init; } = 1;
    public int Seconds { get; init; } = 30;
    public float Countdown { get; init; } = 4f;
    /// <summary>How many cars the roster holds (the first is the player's unless "pointer" says otherwise).</summary>
    public int RosterSize { get; init; } = 1;
    /// <summary>Put the computer cars in the scene before the race content is added, as a track does.</summary>
    public bool PlaceOpponents { get; init; }
}

/// <summary>
/// A race on the test track: a garage stand-in ("awakeScene", with the mode carrier) and the track scene
/// "race" with everything the race content adds. The last built race is kept for the test to inspect.
/// </summary>
public sealed class RaceFixture
{
    public const string TrackScene = "race";

    public RaceFixture(RaceOptions? options = null)
    {
        Options = options ?? new RaceOptions();
        var builds = new BuildList()
            .Add(Scenes.awakeScene, scene =>
            {
                var carrier = scene.CreateObject(Names.mapSelector);
                carrier.AddComponent<DataHandler>();
                Garages++;
            })
            .Add(TrackScene, BuildTrack);
        Host = new HeadlessHost(builds);
    }

    public RaceOptions Options { get; }
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public RaceScene Race { get; private set; } = null!;
    public TestTrackInfo Track { get; private set; } = null!;
    public int Garages { get; private set; }
    public int TrackLoads { get; private set; }
    public GameManager Manager => Race.Manager;
    public SceneObject Player => Engine.FindWithTag(Tags.Player)!;

    private void BuildTrack(Scene scene)
    {
        var o = Options;
        Track = TestTrack.Build(scene);
        var engine = scene.Engine!;
        var roster = new List<SceneObject>();
        for (int i = 0; i < o.RosterSize; i++)
        {
            roster.Add(CarFactory.Build(engine, ShippedCars.Spec(ShippedCars.Roster.Cars[i]), CarDriver.Player));
        }
        var opponents = new List<RaceOpponent>();
        for (int i = 0; i < o.Opponents.Length; i++)
        {
            var spec = ShippedCars.Spec(ShippedCars.Roster.Cars[(i + 1) % ShippedCars.Roster.Cars.Length], computer: true);
            spec.Name = "Rival" + (i + 1);
            var (p, f) = TestTrack.CentreAt(o.Opponents[i]);
            var side = new Vector3(f.Z, 0, -f.X) * (i % 2 == 0 ? 3.5f : -3.5f);
            opponents.Add(new RaceOpponent(CarFactory.Build(engine, spec, CarDriver.SelfDrive), p + side + new Vector3(0, 0.05f, 0), MathUtil.LookRotation(f, Vector3.UnitY)));
        }
        var placed = new List<SceneObject>();
        if (o.PlaceOpponents)
        {
            foreach (var op in opponents)
            {
                var car = Engine.CopyLoose(op.Template);
                car.Transform.SetPositionAndRotation(op.Position, op.Rotation);
                scene.Add(car);
                placed.Add(car);
            }
            opponents.Clear();
        }
        var (sp, sf) = TestTrack.CentreAt(o.StartAt);
        var (fp, ff) = TestTrack.CentreAt(o.FinishAt);
        Race = RaceSceneContent.Build(scene, new RaceSetup
        {
            Roster = roster,
            StartPosition = sp + new Vector3(0, 0.05f, 0),
            StartRotation = MathUtil.LookRotation(sf, Vector3.UnitY),
            FinishPosition = fp + new Vector3(0, 2f, 0),
            FinishRotation = MathUtil.LookRotation(ff, Vector3.UnitY),
            FinishSize = new Vector3(TestTrack.RoadWidth + 10, 5, 3),
            Opponents = opponents,
            PlacedOpponents = placed,
            TimeTrialMinutes = o.Minutes,
            TimeTrialSeconds = o.Seconds,
            Countdown = o.Countdown,
            TrackTitle = "Test Track",
        });
        TrackLoads++;
    }

    /// <summary>Starts in the garage stand-in, picks a mode there, and loads the track.</summary>
    public RaceFixture Start(int mode = 1)
    {
        Host.Start(Scenes.awakeScene);
        Host.Step(0.02f);
        Engine.Find(Names.mapSelector)!.GetComponent<DataHandler>()!.selectTrack(mode);
        Engine.LoadSceneNow(TrackScene);
        return this;
    }

    /// <summary>Starts on the track directly (no carrier: the race runs as Drag).</summary>
    public RaceFixture StartTrackOnly()
    {
        Host.Start(TrackScene);
        return this;
    }

    /// <summary>Runs physics steps of 0.02 s (one frame each).</summary>
    public void Steps(int n)
    {
        for (int i = 0; i < n; i++) Host.Step(0.02f);
    }

    public void Seconds(float s) => Steps((int)MathF.Round(s / 0.02f));

    /// <summary>Runs 0.02 s frames until the condition holds; false if it did not within the time.</summary>
    public bool Until(Func<bool> condition, float maxSeconds) => Host.RunUntil(condition, maxSeconds, 0.02f);

    public static string Text(SceneObject panelOrLabelParent, string child) =>
        panelOrLabelParent.FindChild(child)!.GetComponent<Platform.UI.TextLabel>()!.text;
}
