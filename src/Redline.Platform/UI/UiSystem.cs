using System.Numerics;
using Redline.Platform.Input;
using Redline.Platform.Scenes;

namespace Redline.Platform.UI;

/// <summary>
/// Lays out every canvas of the scene, routes the pointer to the topmost interactable widget under it,
/// fires key bindings of buttons, and lets menus be walked with keys. Runs in step 1 of the frame, so
/// its handlers run at time scale 0 too.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private readonly List<LaidOutWidget> _layout = new(256);
    private readonly List<Canvas> _canvases = new(8);
    private readonly List<Canvas> _allCanvases = new(8);
    private int _canvasVersion = -1;
    private readonly List<Button> _boundButtons = new(32);
    private Button? _pointerButton;
    private Slider? _dragSlider;
    private UiRect _dragRect;
    private Toggle? _pointerToggle;
    private Vector2 _screen = new(1280, 720);

    internal UiSystem(Engine engine) { _engine = engine; }

    /// <summary>Widgets in draw order (bottom first) from the last layout.</summary>
    public IReadOnlyList<LaidOutWidget> Layout => _layout;

    /// <summary>The button the keyboard focus is on, if a menu is being walked.</summary>
    public Button? Focused { get; set; }

    /// <summary>The widget the pointer is over (topmost that takes the pointer), from the last frame.</summary>
    public Widget? Hovered { get; private set; }

    /// <summary>Recomputes every active widget's pixel rectangle for a screen size. No allocation once warm.</summary>
    public void UpdateLayout(Vector2 screen)
    {
        _screen = screen;
        _layout.Clear();
        if (_canvasVersion != _engine.StructureVersion)
        {
            // Walking a whole track every frame is wasted work: canvases are found again only after changes.
            _canvasVersion = _engine.StructureVersion;
            _allCanvases.Clear();
            var roots = _engine.ActiveScene.RootList;
            for (int i = 0; i < roots.Count; i++) CollectCanvases(roots[i]);
            var kept = _engine.KeptObjects.RootList;
            for (int i = 0; i < kept.Count; i++) CollectCanvases(kept[i]);
        }
        _canvases.Clear();
        for (int i = 0; i < _allCanvases.Count; i++)
            if (_allCanvases[i].SceneObject.ActiveInHierarchy && !_allCanvases[i].Removed) _canvases.Add(_allCanvases[i]);
        // Stable insertion sort by sort order (few canvases; keeps hierarchy order among equals).
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i]; int j = i - 1;
            while (j >= 0 && _canvases[j].SortOrder > c.SortOrder) { _canvases[j + 1] = _canvases[j]; j--; }
            _canvases[j + 1] = c;
        }
        for (int i = 0; i < _canvases.Count; i++)
        {
            var canvas = _canvases[i];
            float scale = canvas.ScaleFor(screen);
            var canvasSize = screen / scale;
            LayOut(canvas.SceneObject, canvas, new UiRect(Vector2.Zero, canvasSize), scale, true);
        }
    }

    private void CollectCanvases(SceneObject o)
    {
        if (o.IsDestroyed) return;
        var c = o.GetComponent<Canvas>();
        if (c != null) { _allCanvases.Add(c); return; }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) CollectCanvases(t.GetChild(i).Object);
    }

    private void LayOut(SceneObject o, Canvas canvas, UiRect parent, float scale, bool isCanvas)
    {
        if (!o.ActiveInHierarchy) return;
        var rt = isCanvas ? null : o.GetComponent<RectTransform>();
        var rect = rt != null ? rt.Resolve(parent) : parent;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Widget w && !w.Removed)
            {
                // canvas units (y up) → pixels (y down)
                var min = new Vector2(rect.Min.X * scale, _screen.Y - rect.Max.Y * scale);
                _layout.Add(new LaidOutWidget(w, canvas, new UiRect(min, rect.Size * scale), scale));
            }
        }
        var t = o.Transform;
        for (int i = 0; i < t.ChildCount; i++) LayOut(t.GetChild(i).Object, canvas, rect, scale, false);
    }

    /// <summary>The topmost widget under a pixel that takes the pointer, or null.</summary>
    public Widget? HitTest(Vector2 pixel)
    {
        for (int i = _layout.Count - 1; i >= 0; i--)
        {
            var l = _layout[i];
            if (!l.Widget.BlocksPointer || !l.ScreenRect.Contains(pixel)) continue;
            return l.Widget;
        }
        return null;
    }

    /// <summary>Finds the pixel rectangle of a widget from the last layout.</summary>
    public UiRect? RectOf(Widget w)
    {
        for (int i = 0; i < _layout.Count; i++) if (_layout[i].Widget == w) return _layout[i].ScreenRect;
        return null;
    }

    internal void ProcessInput()
    {
        var input = _engine.Input;
        UpdateLayout(input.ScreenSize);
        var p = input.PointerPosition;
        Hovered = HitTest(p);

        if (input.PointerPressed)
        {
            switch (Hovered)
            {
                case Button b when b.interactable:
                    _pointerButton = b; b.HeldByPointer = true; Focused = null; b.Press();
                    break;
                case Slider s when s.interactable:
                    _dragSlider = s; _dragRect = RectOf(s) ?? default;
                    break;
                case Toggle t when t.interactable:
                    _pointerToggle = t;
                    break;
            }
        }
        if (_dragSlider != null)
        {
            if (_dragRect.Size.X > 0 && _dragSlider.IsRunning)
                _dragSlider.value = _dragSlider.minValue + MathUtil.Clamp01((p.X - _dragRect.Min.X) / _dragRect.Size.X) * (_dragSlider.maxValue - _dragSlider.minValue);
            if (!input.PointerDown) _dragSlider = null;
        }
        if (input.PointerReleased)
        {
            if (_pointerButton != null)
            {
                var b = _pointerButton; _pointerButton = null; b.HeldByPointer = false;
                // A button hidden while held still gets its release, so pedals never stick.
                b.Release(click: Hovered == b && b.IsRunning);
            }
            if (_pointerToggle != null)
            {
                var t = _pointerToggle; _pointerToggle = null;
                if (Hovered == t && t.IsRunning) t.isOn = !t.isOn;
            }
        }

        ProcessBindings(input);
        ProcessNavigation(input);
    }

    private void ProcessBindings(InputState input)
    {
        _boundButtons.Clear();
        for (int i = 0; i < _layout.Count; i++)
            if (_layout[i].Widget is Button b && (b.Bindings.Count > 0 || b.Actions.Count > 0)) _boundButtons.Add(b);
        for (int i = 0; i < _boundButtons.Count; i++)
        {
            var b = _boundButtons[i];
            // Held controls follow the state, not the edges: a key still held from the last scene (gas
            // through a restart) presses the new scene's pedal, and a key let go while the pedal was
            // hidden releases it. Menu buttons take only fresh presses, so the Escape that opened a menu
            // does not also press its Escape-bound button.
            bool held = b.heldControl;
            var keys = b.Bindings;
            for (int k = 0; k < keys.Count; k++)
            {
                var key = keys[k];
                Follow(b, ref b.KeysHeld, (int)key, held ? input.GetKey(key) : input.GetKeyDown(key), held ? !input.GetKey(key) : input.GetKeyUp(key));
            }
            var actions = b.Actions;
            for (int k = 0; k < actions.Count; k++)
            {
                var a = actions[k];
                Follow(b, ref b.ActionsHeld, (int)a, held ? input.GetAction(a) : input.GetActionDown(a), held ? !input.GetAction(a) : input.GetActionUp(a));
            }
        }
    }

    // One binding of a button: its bit in the held set goes on with a press and off with a release.
    private static void Follow(Button b, ref ulong heldBits, int index, bool down, bool up)
    {
        ulong bit = 1UL << index;
        if (down && (heldBits & bit) == 0) { heldBits |= bit; b.Press(); }
        else if (up && (heldBits & bit) != 0) { heldBits &= ~bit; b.Release(click: true); }
    }

    private void ProcessNavigation(InputState input)
    {
        bool shift = input.GetAction(InputAction.Backwards);
        bool tab = input.GetActionDown(InputAction.NextField);
        bool next = (tab && !shift) || Walks(input, InputAction.MenuDown) || Walks(input, InputAction.MenuRight);
        bool prev = (tab && shift) || Walks(input, InputAction.MenuUp) || Walks(input, InputAction.MenuLeft);
        bool activate = Walks(input, InputAction.Confirm);
        bool cancel = input.GetActionDown(InputAction.Back);
        if (Focused != null && (!Focused.IsRunning || !Focused.interactable || !Walkable(Focused))) Focused = null;
        if (cancel && !next && !prev && !activate) { Focused = null; return; }
        if (!next && !prev && !activate) return;
        if (activate && Focused != null)
        {
            Focused.Click();
            return;
        }
        Button? first = null, last = null, before = null, after = null;
        bool seen = false;
        for (int i = 0; i < _layout.Count; i++)
        {
            if (_layout[i].Widget is not Button b || !b.interactable || !b.IsRunning || b.heldControl) continue;
            if (!Walkable(b, _layout[i].ScreenRect)) continue;
            first ??= b;
            last = b;
            if (b == Focused) { seen = true; continue; }
            if (!seen) before = b;
            else after ??= b;
        }
        if (first == null) return;
        // The first key of a walk (Enter included) only shows where the focus is.
        if (Focused == null || !seen) Focused = prev ? last : first;
        else Focused = prev ? (before ?? last) : (after ?? first);
    }

    /// <summary>
    /// A key that means <paramref name="action"/> went down this frame, and no on-screen button claims it
    /// or a key of its group: keys a button is bound to (the race pedals on the arrows) are that button's.
    /// </summary>
    private bool Walks(InputState input, InputAction action)
    {
        var map = input.Controls;
        for (int i = 0; i < map.Count; i++)
        {
            if (map.ActionAt(i) != action || !input.GetKeyDown(map.KeyAt(i))) continue;
            var key = map.KeyAt(i);
            var group = map.GroupOf(key);
            bool claimed = false;
            if (group == null) claimed = Claimed(map, key);
            else for (int g = 0; g < group.Length && !claimed; g++) claimed = Claimed(map, group[g]);
            if (!claimed) return true;
        }
        return false;
    }

    // A shown button is bound to the key itself, or to an action the key means.
    private bool Claimed(ActionMap map, Key key)
    {
        for (int i = 0; i < _boundButtons.Count; i++)
        {
            var b = _boundButtons[i];
            if (b.Bindings.Contains(key)) return true;
            for (int a = 0; a < b.Actions.Count; a++) if (map.Means(key, b.Actions[a])) return true;
        }
        return false;
    }

    /// <summary>A button can take the focus when nothing that takes the pointer covers its centre (an open dialog hides the menu beneath).</summary>
    private bool Walkable(Button b)
    {
        for (int i = 0; i < _layout.Count; i++)
            if (_layout[i].Widget == b) return Walkable(b, _layout[i].ScreenRect);
        return false;
    }

    private bool Walkable(Button b, UiRect rect)
    {
        var hit = HitTest(rect.Center);
        return hit == null || hit == b;
    }

    /// <summary>Finds an active button by its object's name (tests and scripted input).</summary>
    public Button? FindButton(string objectName)
    {
        var o = _engine.Find(objectName);
        return o?.GetComponent<Button>();
    }
}
