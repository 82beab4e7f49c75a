/*
 * Drives a headless game with random input, all drawn from one seeded generator, so the order of
 * the draws is part of what makes a run repeat. Act rolls for one action, and clicks and key
 * presses step the host themselves while the pointer or key is down. Game time advances only
 * through the private Step, which also keeps the frame count.
 */
using System.Numerics;
using Redline.Platform.Host;
using Redline.Platform.Input;
using Redline.Platform.UI;

namespace Redline.Probe;

/// <summary>
/// Plays the game at random through the same doors a player uses: pointer clicks routed by the UI,
/// key presses and tilts. Seeded, so a run repeats exactly.
/// </summary>
public sealed class Monkey
{
    private static readonly Key[] PlayKeys =
    {
        Key.W, Key.S, Key.A, Key.D, Key.Up, Key.Down, Key.Left, Key.Right, Key.Space, Key.LeftShift,
        Key.Escape, Key.Enter, Key.Tab,
    };

    private readonly HeadlessHost _host;
    private readonly Random _rng;
    private readonly List<Button> _buttons = new();
    private readonly float _clickBias;

    public Monkey(HeadlessHost host, int seed, float clickBias = 0.6f)
    {
        _host = host;
        _rng = new Random(seed);
        _clickBias = clickBias;
    }

    public int Clicks { get; private set; }
    public int KeyPresses { get; private set; }
    public int Tilts { get; private set; }
    public int Frames { get; private set; }

    /// <summary>One random action followed by a few frames.</summary>
    public void Act()
    {
        double roll = _rng.NextDouble();
        // The limits add up: at the default bias of 0.6, rolls below 0.6 hit a button, below 0.72
        // any point, below 0.9 a key, and the rest tilt. A bias above 0.7 leaves no room for
        // tilts.
        if (roll < _clickBias) ClickButton();
        else if (roll < _clickBias + 0.12) ClickAnywhere();
        else if (roll < _clickBias + 0.3) ToggleKey();
        else Tilt();
        // The upper bound is exclusive, so 1 to 7 frames follow.
        int frames = _rng.Next(1, 8);
        for (int i = 0; i < frames; i++) Step();
    }

    private void Step()
    {
        _host.Step(1f / 30f);
        Frames++;
    }

    private void ClickButton()
    {
        _buttons.Clear();
        foreach (var l in _host.Engine.Ui.Layout)
            if (l.Widget is Button { interactable: true } b) _buttons.Add(b);
        if (_buttons.Count == 0) { ClickAnywhere(); return; }
        var target = _buttons[_rng.Next(_buttons.Count)];
        var rect = _host.Engine.Ui.RectOf(target);
        // Without a rectangle there is nowhere to aim, so no click is made or counted.
        if (rect is not { } r) return;
        Click(r.Center);
    }

    private void ClickAnywhere() =>
        Click(new Vector2((float)_rng.NextDouble() * _host.ScreenSize.X, (float)_rng.NextDouble() * _host.ScreenSize.Y));

    private void Click(Vector2 at)
    {
        _host.PointerMove(at);
        _host.PointerDown(true);
        // One frame always runs with the pointer down, so even a tap spans a step; a hold adds 5
        // to 89 more.
        Step();
        // Sometimes hold (pedals), sometimes tap.
        int hold = _rng.NextDouble() < 0.3 ? _rng.Next(5, 90) : 0;
        for (int i = 0; i < hold; i++) Step();
        _host.PointerDown(false);
        Clicks++;
    }

    private void ToggleKey()
    {
        var k = PlayKeys[_rng.Next(PlayKeys.Length)];
        _host.HoldKey(k, true);
        int hold = _rng.Next(1, 60);
        for (int i = 0; i < hold; i++) Step();
        // Released before returning, so two keys are never held together.
        _host.HoldKey(k, false);
        KeyPresses++;
    }

    private void Tilt()
    {
        // One time in five passes null instead of an angle between -1 and 1.
        _host.SetTilt(_rng.NextDouble() < 0.2 ? null : (float)(_rng.NextDouble() * 2 - 1));
        Tilts++;
    }
}
