using System.Numerics;
using Redline.Platform.Input;
using Redline.Platform.Scenes;

namespace Redline.Platform.UI;

/// <summary>Horizontal and vertical placement of text inside its rectangle.</summary>
public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

/// <summary>A screen-space canvas laid out at a reference resolution (1920×1080) and scaled to the window.</summary>
public sealed class Canvas : Component
{
    public Vector2 ReferenceSize = new(1920, 1080);
    /// <summary>Higher orders draw on top and take the pointer first.</summary>
    public int SortOrder;

    /// <summary>Scale from canvas units to pixels: the whole reference area fits the screen.</summary>
    public float ScaleFor(Vector2 screen) => MathF.Min(screen.X / ReferenceSize.X, screen.Y / ReferenceSize.Y);
}

/// <summary>
/// Placement of a UI object inside its parent's rectangle: anchors (0..1 of the parent), pivot (0..1 of
/// itself), position of the pivot from the anchors and size beyond the anchors, in canvas units, y up.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition;
    public Vector2 SizeDelta = new(100, 100);

    /// <summary>Places a fixed-size box at an anchor point.</summary>
    public RectTransform Set(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        return this;
    }

    /// <summary>Stretches over the whole parent, with an inset margin.</summary>
    public RectTransform Stretch(float margin = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero; SizeDelta = new(-2 * margin, -2 * margin);
        return this;
    }

    /// <summary>This rectangle in canvas units (x right, y up, origin at the canvas' bottom left) given its parent's.</summary>
    public UiRect Resolve(UiRect parent)
    {
        var aMin = parent.Min + parent.Size * AnchorMin;
        var aMax = parent.Min + parent.Size * AnchorMax;
        var size = (aMax - aMin) + SizeDelta;
        var pivotPos = aMin + (aMax - aMin) * Pivot + AnchoredPosition;
        return new UiRect(pivotPos - size * Pivot, size);
    }
}

/// <summary>An axis-aligned rectangle.</summary>
public readonly record struct UiRect(Vector2 Min, Vector2 Size)
{
    public Vector2 Max => Min + Size;
    public Vector2 Center => Min + Size * 0.5f;
    public bool Contains(Vector2 p) => p.X >= Min.X && p.Y >= Min.Y && p.X <= Min.X + Size.X && p.Y <= Min.Y + Size.Y;
}

/// <summary>Something drawn on a canvas.</summary>
public abstract class Widget : Component
{
    /// <summary>Takes pointer presses (and blocks widgets beneath it) when true.</summary>
    public bool BlocksPointer = true;
    public RectTransform? Rect => SceneObject.GetComponent<RectTransform>();
}

/// <summary>A coloured rectangle (or image) with optional rounded corners.</summary>
public sealed class Panel : Widget
{
    public Color Color = new(0, 0, 0, 0.6f);
    public float CornerRadius;
    public Color? Outline;
    public float OutlineWidth = 2f;
    /// <summary>Optional picture drawn inside the panel (a named texture the renderer knows).</summary>
    public string? Image;
    public Panel() { BlocksPointer = false; }
}

/// <summary>A text label.</summary>
public sealed class TextLabel : Widget
{
    public string text = "";
    public Color color = Color.White;
    public float FontSize = 36;
    public TextAlign Alignment = TextAlign.Center;
    public bool Bold;
    /// <summary>Draws a soft shadow behind the text for legibility over 3D scenes.</summary>
    public bool Shadow = true;
    public TextLabel() { BlocksPointer = false; }

    /// <summary>The text, as the game reads and writes it.</summary>
    public string Text { get => text; set => text = value ?? ""; }
    public Color Color { get => color; set => color = value; }
}

/// <summary>A list of run-time handlers. Copies keep their own list.</summary>
public sealed class UiEvent : ICopiedWithRemap
{
    private readonly List<Action> _handlers = new();
    object ICopiedWithRemap.CopyWith(Func<object?, object?> map)
    {
        var e = new UiEvent();
        foreach (var h in _handlers) e._handlers.Add((Action)map(h)!);
        return e;
    }
    public void AddListener(Action handler) => _handlers.Add(handler);
    public void RemoveListener(Action handler) => _handlers.Remove(handler);
    public void RemoveAllListeners() => _handlers.Clear();
    public int Count => _handlers.Count;
    public void Invoke()
    {
        // Handlers may add or remove handlers (or load scenes) while running.
        for (int i = 0; i < _handlers.Count; i++) _handlers[i]();
    }
}

/// <summary>A list of run-time handlers with one argument.</summary>
public sealed class UiEvent<T> : ICopiedWithRemap
{
    private readonly List<Action<T>> _handlers = new();
    object ICopiedWithRemap.CopyWith(Func<object?, object?> map)
    {
        var e = new UiEvent<T>();
        foreach (var h in _handlers) e._handlers.Add((Action<T>)map(h)!);
        return e;
    }
    public void AddListener(Action<T> handler) => _handlers.Add(handler);
    public void RemoveAllListeners() => _handlers.Clear();
    public void Invoke(T value)
    {
        for (int i = 0; i < _handlers.Count; i++) _handlers[i](value);
    }
}

/// <summary>
/// A button: click handlers fire when a press is released over it; press and release handlers fire on
/// the pointer going down and up (the race pedals use them). Keyboard/gamepad bindings fire the same.
/// </summary>
public sealed class Button : Widget
{
    public bool interactable = true;
    public readonly UiEvent onClick = new();
    public readonly UiEvent onPress = new();
    public readonly UiEvent onRelease = new();
    /// <summary>Keys that press and release this button like the pointer does.</summary>
    public readonly List<Key> Bindings = new();
    /// <summary>Label text for the renderer's focus outline and tests; optional.</summary>
    public Color NormalColor = new(0.12f, 0.12f, 0.16f, 0.9f);
    public Color HoverColor = new(0.22f, 0.22f, 0.3f, 0.95f);
    public Color PressedColor = new(0.85f, 0.1f, 0.1f, 1f);
    public Color DisabledColor = new(0.25f, 0.25f, 0.25f, 0.5f);

    [NotCopied] internal bool HeldByPointer;
    [NotCopied] internal int HeldByKeys;
    public bool IsHeld => HeldByPointer || HeldByKeys > 0;

    public bool Interactable { get => interactable; set => interactable = value; }
    public UiEvent OnClick => onClick;
    public UiEvent OnPress => onPress;
    public UiEvent OnRelease => onRelease;

    public Button Bind(params Key[] keys) { Bindings.AddRange(keys); return this; }

    /// <summary>Pointer (or binding) goes down on the button.</summary>
    public void Press()
    {
        if (!interactable) return;
        onPress.Invoke();
    }

    /// <summary>Pointer (or binding) comes up; <paramref name="click"/> when it was still over the button.</summary>
    public void Release(bool click = true)
    {
        if (!interactable) return;
        onRelease.Invoke();
        if (click) onClick.Invoke();
    }

    /// <summary>Press and release at once.</summary>
    public void Click() { Press(); Release(); }
}

/// <summary>A horizontal slider; <see cref="value"/> stays within [Min, Max].</summary>
public sealed class Slider : Widget
{
    public float minValue;
    public float maxValue = 1;
    private float _value;
    public bool interactable = true;
    public readonly UiEvent<float> onValueChanged = new();
    public Color FillColor = new(0.9f, 0.15f, 0.1f, 1f);
    public Color BackColor = new(0.1f, 0.1f, 0.12f, 0.8f);

    public float value
    {
        get => _value;
        set
        {
            var v = MathUtil.Clamp(float.IsFinite(value) ? value : minValue, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
            if (v == _value) return;
            _value = v;
            onValueChanged.Invoke(v);
        }
    }

    public float Value { get => value; set => this.value = value; }
    public float Min { get => minValue; set => minValue = value; }
    public float Max { get => maxValue; set => maxValue = value; }
    public float Normalized => maxValue == minValue ? 0 : (_value - minValue) / (maxValue - minValue);
}

/// <summary>An on/off switch.</summary>
public sealed class Toggle : Widget
{
    private bool _isOn;
    public bool interactable = true;
    public readonly UiEvent<bool> onValueChanged = new();

    public bool isOn
    {
        get => _isOn;
        set { if (_isOn == value) return; _isOn = value; onValueChanged.Invoke(value); }
    }
    public bool IsOn { get => isOn; set => isOn = value; }
}
