using System.Collections;
using Redline.Platform.Scenes;

namespace Redline.Platform.Time;

/// <summary>A running timed routine owned by a behaviour.</summary>
public sealed class Routine
{
    private readonly IEnumerator _body;
    private double _waitStart;
    private double _waitSeconds;
    private long _resumeFrame;
    private bool _waitingSeconds;

    internal Routine(Behaviour owner, IEnumerator body) { Owner = owner; _body = body; }

    public Behaviour Owner { get; }
    public bool Finished { get; internal set; }

    /// <summary>Runs the body until its next wait; records when it may resume.</summary>
    internal void Advance(GameClock clock)
    {
        if (Finished) return;
        if (!_body.MoveNext()) { Finished = true; return; }
        switch (_body.Current)
        {
            case Wait w:
                _waitingSeconds = true;
                _waitStart = clock.Time;
                _waitSeconds = w.Seconds;
                break;
            default:
                // null (or anything else) waits one frame
                _waitingSeconds = false;
                _resumeFrame = clock.FrameCount + 1;
                break;
        }
    }

    internal bool ReadyToResume(GameClock clock) =>
        _waitingSeconds ? clock.HasElapsed(_waitStart, _waitSeconds) : clock.FrameCount >= _resumeFrame;
}
