using System.Numerics;
using Redline.Content.Cars;
using Redline.Content.Race;
using Redline.Dev;
using Redline.Game.data;
using Redline.Game.race;
using Redline.Platform;
using Redline.Platform.Host;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;

namespace Redline.Tests.Records;

/// <summary>
/// A race on the straight of the test track with a real data folder, so records and ghosts go to disk
/// and the next rig on the same folder sees them. One rig is one game run; make a new one per race.
/// </summary>
public sealed class RecordsRig
{
    public const string TrackScene = "recordsTrack";

    public RecordsRig(string dataDir, float finishAt = 240f, ILog? log = null)
    {
        DataDir = dataDir;
        Log = log ?? new MemoryLog();
        var builds = new BuildList()
            .Add(Scenes.awakeScene, scene => scene.CreateObject(Names.mapSelector).AddComponent<DataHandler>())
            .Add(TrackScene, scene => Build(scene, finishAt));
        Host = new HeadlessHost(builds, PreferencesStore.Open(dataDir), Log);
    }

    public string DataDir { get; }
    public ILog Log { get; }
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public RaceScene Race { get; private set; } = null!;
    public RaceRecords Records => Race.Records;
    public GameManager Manager => Race.Manager;
    public SceneObject Player => Engine.FindWithTag(Tags.Player)!;

    private void Build(Scene scene, float finishAt)
    {
        TestTrack.Build(scene);
        var spec = ShippedCars.Spec();
        var roster = new List<SceneObject> { CarFactory.Build(scene.Engine!, spec, CarDriver.Player) };
        var (sp, sf) = TestTrack.CentreAt(40f);
        var (fp, ff) = TestTrack.CentreAt(finishAt);
        Race = RaceSceneContent.Build(scene, new RaceSetup
        {
            Roster = roster,
            StartPosition = sp + new Vector3(0, 0.05f, 0),
            StartRotation = MathUtil.LookRotation(sf, Vector3.UnitY),
            FinishPosition = fp + new Vector3(0, 2f, 0),
            FinishRotation = MathUtil.LookRotation(ff, Vector3.UnitY),
            FinishSize = new Vector3(TestTrack.RoadWidth + 10, 5, 3),
            TimeTrialMinutes = 2,
            TimeTrialSeconds = 0,
        });
    }

    /// <summary>Picks the mode in the garage stand-in and loads the track.</summary>
    public RecordsRig Start(int mode, Difficulty difficulty = Difficulty.Normal)
    {
        Host.Start(Scenes.awakeScene);
        Host.Step(0.02f);
        var carrier = Engine.Find(Names.mapSelector)!.GetComponent<DataHandler>()!;
        carrier.selectTrack(mode);
        carrier.difficulty = difficulty;
        Engine.LoadSceneNow(TrackScene);
        return this;
    }

    /// <summary>One physics step per frame.</summary>
    public void Step() => Host.Step(0.02f);

    /// <summary>
    /// Drives to the finish: gas from <paramref name="gasFrom"/> steps after the release, nitrous held
    /// when asked. Calls <paramref name="each"/> after every frame. False when the car did not finish in
    /// <paramref name="maxSeconds"/>.
    /// </summary>
    public bool Drive(bool nitrous = false, int gasFrom = 0, float maxSeconds = 60f, Action? each = null)
    {
        bool gas = false;
        int released = -1;
        for (int i = 0; i < maxSeconds / 0.02f; i++)
        {
            if (Manager.RR.hasFinished && Records.Timer.Finished) return true;
            if (released < 0 && Manager.timeLeft <= 0) released = i;
            if (!gas && released >= 0 && i - released >= gasFrom)
            {
                gas = true;
                Host.Press(RaceSceneContent.AccelerateButton);
                if (nitrous) Host.Press(RaceSceneContent.NitrousButton);
            }
            Step();
            each?.Invoke();
        }
        return false;
    }
}
