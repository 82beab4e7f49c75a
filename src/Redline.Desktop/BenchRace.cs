using Redline.Game.flow;
using Redline.Platform.Scenes;
using Redline.Platform.Storage;

namespace Redline.Desktop;

/// <summary>
/// A race started from the garage the way its race button starts one, behind the loading screen
/// (--bench-race): a bench run that starts on a track never measures the swap a player waits through.
/// </summary>
internal sealed class BenchRace : Behaviour
{
    // The garage's frames before the race is started, past its own first frames, and the least time a
    // player takes from the garage's first frame to a race (PLAY, a map, RACE).
    private const int GarageFrames = 60;
    private const double GarageSeconds = 2;

    private int _buildIndex = -1, _frames;
    private double _since = -1;

    /// <summary>Starts a race on <paramref name="track"/> once the garage is up; false (said on <paramref name="error"/>) if there is no such scene.</summary>
    public static bool Attach(Engine engine, string track, TextWriter error)
    {
        int index = engine.Builds.IndexOf(track);
        if (index < 0 || track == Redline.Game.data.Scenes.awakeScene)
        {
            error.WriteLine(SafeLine.Escape($"--bench-race needs a track, not '{track}'."));
            return false;
        }
        bool started = false;
        engine.SceneChanged += scene =>
        {
            if (started || scene.Name != Redline.Game.data.Scenes.awakeScene) return;
            started = true;
            scene.CreateObject("bench race").AddComponent<BenchRace>()._buildIndex = index;
        };
        return true;
    }

    protected override void Update()
    {
        if (_buildIndex < 0) return;
        if (_since < 0) _since = Time.UnscaledTime;
        if (++_frames < GarageFrames || Time.UnscaledTime - _since < GarageSeconds) return;
        Engine.FindFirst<Loadingscreen>()?.LoadLevel(_buildIndex);
        _buildIndex = -1;
    }
}
