using System.Numerics;
using Redline.Platform;
using Redline.Platform.Scenes;
using Redline.Platform.UI;

namespace Redline.Content.Race;

/// <summary>
/// Keeps the race screen's minimap up to date: the track's line from start to finish, a dot per car
/// (the player's in its own colour and larger, the ghost's hollow). It hides itself once the player has
/// finished, where the standings list takes that side of the screen.
/// </summary>
public sealed class Minimap : Behaviour
{
    public MinimapView? view;
    public Color rivalColor = new(1f, 0.78f, 0.2f);
    public Color ghostColor = new(0.35f, 0.85f, 1f);
    public float rivalRadius = 9f;
    public float playerRadius = 15f;
    public float ghostRadius = 14f;

    [NotCopied] private Transform?[] _cars = System.Array.Empty<Transform?>();
    [NotCopied] private Transform? _ghost;
    [NotCopied] private Func<bool>? _hideWhen;
    [NotCopied] private Vector2 _origin;
    [NotCopied] private float _scale = 1f;
    [NotCopied] private Vector2 _offset;

    /// <summary>
    /// Lays out the map for a line of ground-plane points and the cars to show (the player's last). The
    /// ghost, if any, is drawn under the cars.
    /// </summary>
    public void Setup(IReadOnlyList<Vector2> line, IReadOnlyList<Transform> rivals, Transform player, Color playerColor, Transform? ghost, Func<bool>? hideWhen)
    {
        if (view == null || line.Count < 2) return;
        var min = new Vector2(float.MaxValue); var max = new Vector2(float.MinValue);
        foreach (var p in line) { min = Vector2.Min(min, p); max = Vector2.Max(max, p); }
        var size = max - min;
        float span = MathF.Max(MathF.Max(size.X, size.Y), 1f);
        _origin = min;
        _scale = 1f / span;
        // Centred in the square: the short side gets the margin.
        _offset = (Vector2.One - size * _scale) * 0.5f;
        var pts = new Vector2[line.Count];
        for (int i = 0; i < pts.Length; i++) pts[i] = ToMap(line[i]);
        view.Line = pts;

        int n = rivals.Count + 1 + (ghost != null ? 1 : 0);
        _cars = new Transform?[n];
        view.Dots = new MinimapDot[n];
        int k = 0;
        if (ghost != null)
        {
            _ghost = ghost;
            _cars[k] = ghost;
            view.Dots[k++] = new MinimapDot { Color = ghostColor, Radius = ghostRadius, Hollow = true };
        }
        foreach (var r in rivals)
        {
            _cars[k] = r;
            view.Dots[k++] = new MinimapDot { Color = rivalColor, Radius = rivalRadius };
        }
        _cars[k] = player;
        view.Dots[k] = new MinimapDot { Color = playerColor.WithAlpha(1f), Radius = playerRadius };
        _hideWhen = hideWhen;
        Refresh();
    }

    public Vector2 ToMap(Vector2 ground) => (ground - _origin) * _scale + _offset;

    /// <summary>Moves the dots to their cars; the race's records call it each frame once the ghost has moved.</summary>
    public void Refresh()
    {
        if (view == null) return;
        if (_hideWhen != null && _hideWhen())
        {
            if (view.SceneObject.ActiveSelf) view.SceneObject.SetActive(false);
            return;
        }
        var dots = view.Dots;
        for (int i = 0; i < _cars.Length && i < dots.Length; i++)
        {
            var t = _cars[i];
            bool visible = t != null && t.Object.ActiveInHierarchy;
            dots[i].Visible = visible;
            if (visible) dots[i].Position = ToMap(TrackProgress.Flat(t!.Position));
        }
    }
}
