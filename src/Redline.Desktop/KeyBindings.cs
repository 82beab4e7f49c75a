using Raylib_cs;
using Redline.Platform.Input;

namespace Redline.Desktop;

/// <summary>One driving action the player can bind: the action it holds, its engine keys and its factory keys.</summary>
public sealed record DriveAction(
    string Id,
    string Caption,
    // What a bound key or button holds when it is not one of the action's own keys.
    InputAction Action,
    // Engine keys that already mean this action in a race (the game's own meaning of its keys).
    Key[] EngineKeys,
    KeyboardKey Key1,
    KeyboardKey Key2,
    GamepadButton Pad);

/// <summary>What a capture or a reset changed, for the options screen to say.</summary>
public readonly record struct BindResult(bool Done, string Notice);

/// <summary>
/// Which keyboard keys and gamepad buttons drive the car: two keys and one pad button per action, each
/// key or button on at most one action. Keys that no action holds keep their menu meaning (arrows, Enter,
/// Escape, Tab); in a race a driving key that is not bound any more does nothing.
/// </summary>
public sealed class KeyBindings
{
    public const int KeySlots = 2;
    /// <summary>Slot index of the gamepad button; 0 and 1 are keys.</summary>
    public const int PadSlot = 2;
    public const int SlotCount = 3;

    public static readonly DriveAction[] Actions =
    {
        new("accelerate", "ACCELERATE", InputAction.Accelerate, new[] { Key.W, Key.Up, Key.GamepadRightBumper }, KeyboardKey.W, KeyboardKey.Up, GamepadButton.RightTrigger1),
        new("brake", "BRAKE / REVERSE", InputAction.Brake, new[] { Key.S, Key.Down, Key.GamepadLeftBumper }, KeyboardKey.S, KeyboardKey.Down, GamepadButton.LeftTrigger1),
        new("steerLeft", "STEER LEFT", InputAction.SteerLeft, new[] { Key.A, Key.Left }, KeyboardKey.A, KeyboardKey.Left, GamepadButton.Unknown),
        new("steerRight", "STEER RIGHT", InputAction.SteerRight, new[] { Key.D, Key.Right }, KeyboardKey.D, KeyboardKey.Right, GamepadButton.Unknown),
        new("handbrake", "HANDBRAKE", InputAction.Handbrake, new[] { Key.Space, Key.GamepadX }, KeyboardKey.Space, KeyboardKey.Null, GamepadButton.RightFaceLeft),
        new("nitrous", "NITROUS", InputAction.Nitrous, new[] { Key.LeftShift, Key.GamepadY }, KeyboardKey.LeftShift, KeyboardKey.Null, GamepadButton.RightFaceUp),
        new("pause", "PAUSE", InputAction.Pause, new[] { Key.P, Key.GamepadStart }, KeyboardKey.P, KeyboardKey.Null, GamepadButton.MiddleRight),
        // Puts the car back on the road.
        new("reset", "RESET CAR", InputAction.Reset, new[] { Key.R, Key.GamepadSelect }, KeyboardKey.R, KeyboardKey.Null, GamepadButton.MiddleLeft),
    };

    /// <summary>Keys the menus need whatever the bindings say: they cannot be bound.</summary>
    public static readonly KeyboardKey[] Reserved = { KeyboardKey.Escape, KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Tab, KeyboardKey.F12 };

    /// <summary>Every keyboard key the game reads, in code order.</summary>
    public static readonly KeyboardKey[] AllKeys = Enum.GetValues<KeyboardKey>().Where(k => k != KeyboardKey.Null && !IsAndroidKey(k)).Distinct().OrderBy(k => (int)k).ToArray();
    public static readonly GamepadButton[] AllPadButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown).ToArray();

    // Engine keys the desktop keys and pad buttons stand for when no binding says otherwise.
    private static readonly Dictionary<KeyboardKey, Key> OwnKey = new()
    {
        [KeyboardKey.W] = Key.W, [KeyboardKey.A] = Key.A, [KeyboardKey.S] = Key.S, [KeyboardKey.D] = Key.D,
        [KeyboardKey.Up] = Key.Up, [KeyboardKey.Down] = Key.Down, [KeyboardKey.Left] = Key.Left, [KeyboardKey.Right] = Key.Right,
        [KeyboardKey.Space] = Key.Space, [KeyboardKey.LeftShift] = Key.LeftShift, [KeyboardKey.Enter] = Key.Enter,
        [KeyboardKey.KpEnter] = Key.Enter, [KeyboardKey.Escape] = Key.Escape, [KeyboardKey.Tab] = Key.Tab,
        [KeyboardKey.Backspace] = Key.Backspace, [KeyboardKey.P] = Key.P, [KeyboardKey.R] = Key.R,
        [KeyboardKey.F1] = Key.F1, [KeyboardKey.F12] = Key.F12,
        [KeyboardKey.C] = Key.C, [KeyboardKey.F] = Key.F, [KeyboardKey.H] = Key.H,
    };

    private static readonly Dictionary<GamepadButton, Key> OwnPad = new()
    {
        [GamepadButton.RightFaceDown] = Key.GamepadA, [GamepadButton.RightFaceRight] = Key.GamepadB,
        [GamepadButton.RightFaceLeft] = Key.GamepadX, [GamepadButton.RightFaceUp] = Key.GamepadY,
        [GamepadButton.MiddleRight] = Key.GamepadStart, [GamepadButton.MiddleLeft] = Key.GamepadSelect,
        [GamepadButton.LeftFaceUp] = Key.GamepadUp, [GamepadButton.LeftFaceDown] = Key.GamepadDown,
        [GamepadButton.LeftFaceLeft] = Key.GamepadLeft, [GamepadButton.LeftFaceRight] = Key.GamepadRight,
        [GamepadButton.LeftTrigger1] = Key.GamepadLeftBumper, [GamepadButton.RightTrigger1] = Key.GamepadRightBumper,
    };

    private static readonly Dictionary<GamepadButton, string> PadNames = new()
    {
        [GamepadButton.RightFaceDown] = "A", [GamepadButton.RightFaceRight] = "B", [GamepadButton.RightFaceLeft] = "X", [GamepadButton.RightFaceUp] = "Y",
        [GamepadButton.LeftTrigger1] = "LB", [GamepadButton.RightTrigger1] = "RB", [GamepadButton.LeftTrigger2] = "LT", [GamepadButton.RightTrigger2] = "RT",
        [GamepadButton.MiddleLeft] = "Back", [GamepadButton.Middle] = "Guide", [GamepadButton.MiddleRight] = "Start",
        [GamepadButton.LeftFaceUp] = "Up", [GamepadButton.LeftFaceDown] = "Down", [GamepadButton.LeftFaceLeft] = "Left", [GamepadButton.LeftFaceRight] = "Right",
        [GamepadButton.LeftThumb] = "LS", [GamepadButton.RightThumb] = "RS",
    };

    private static readonly HashSet<Key> DrivingKeys = Actions.SelectMany(a => a.EngineKeys).ToHashSet();

    private readonly KeyboardKey[,] _keys = new KeyboardKey[Actions.Length, KeySlots];
    private readonly GamepadButton[] _pads = new GamepadButton[Actions.Length];
    // Lookup tables by raylib code, rebuilt on every change: index 0 for a race, 1 for the menus.
    private readonly Key[][] _keyTargets = { new Key[MaxKeyCode + 1], new Key[MaxKeyCode + 1] };
    private readonly Key[][] _padTargets = { new Key[MaxPad + 1], new Key[MaxPad + 1] };
    private readonly InputAction[][] _keyActions = { new InputAction[MaxKeyCode + 1], new InputAction[MaxKeyCode + 1] };
    private readonly InputAction[][] _padActions = { new InputAction[MaxPad + 1], new InputAction[MaxPad + 1] };

    private static readonly int MaxKeyCode = AllKeys.Max(k => (int)k);
    private static readonly int MaxPad = AllPadButtons.Max(b => (int)b);

    public KeyBindings() { Reset(); }

    /// <summary>Bumps on every change, so screens and tables can tell when to refresh.</summary>
    public int Version { get; private set; }

    public KeyboardKey GetKey(int action, int slot) => _keys[action, slot];
    public GamepadButton GetPad(int action) => _pads[action];

    /// <summary>The factory bindings.</summary>
    public void Reset()
    {
        for (int a = 0; a < Actions.Length; a++)
        {
            _keys[a, 0] = Actions[a].Key1;
            _keys[a, 1] = Actions[a].Key2;
            _pads[a] = Actions[a].Pad;
        }
        Changed();
    }

    public KeyBindings Clone()
    {
        var c = new KeyBindings();
        c.CopyFrom(this);
        return c;
    }

    public void CopyFrom(KeyBindings other)
    {
        Array.Copy(other._keys, _keys, _keys.Length);
        Array.Copy(other._pads, _pads, _pads.Length);
        Changed();
    }

    public bool SameAs(KeyBindings other)
    {
        for (int a = 0; a < Actions.Length; a++)
        {
            if (_pads[a] != other._pads[a]) return false;
            for (int s = 0; s < KeySlots; s++) if (_keys[a, s] != other._keys[a, s]) return false;
        }
        return true;
    }

    public static bool IsReserved(KeyboardKey k) => Array.IndexOf(Reserved, k) >= 0;

    /// <summary>
    /// Puts <paramref name="key"/> on one key slot of an action. A key another slot held moves here, and
    /// that slot gets this slot's old key in exchange, so nothing is lost and nothing is doubled.
    /// </summary>
    public BindResult BindKey(int action, int slot, KeyboardKey key)
    {
        if (key == KeyboardKey.Null) return new(false, "");
        if (IsReserved(key)) return new(false, $"{KeyName(key)} IS KEPT FOR THE MENUS");
        var old = _keys[action, slot];
        if (old == key) return new(true, "");
        string notice = "";
        for (int a = 0; a < Actions.Length; a++)
            for (int s = 0; s < KeySlots; s++)
            {
                if (_keys[a, s] != key || (a == action && s == slot)) continue;
                _keys[a, s] = old;
                if (a != action)
                    notice = old == KeyboardKey.Null
                        ? $"{KeyName(key)} WAS ON {Actions[a].Caption}: IT IS UNBOUND THERE NOW"
                        : $"{KeyName(key)} WAS ON {Actions[a].Caption}: SWAPPED, IT HAS {KeyName(old)} NOW";
            }
        _keys[action, slot] = key;
        Changed();
        return new(true, notice);
    }

    /// <summary>Puts a gamepad button on an action, swapping with the action that held it, as for keys.</summary>
    public BindResult BindPad(int action, GamepadButton button)
    {
        if (button == GamepadButton.Unknown) return new(false, "");
        var old = _pads[action];
        if (old == button) return new(true, "");
        string notice = "";
        for (int a = 0; a < Actions.Length; a++)
        {
            if (a == action || _pads[a] != button) continue;
            _pads[a] = old;
            notice = old == GamepadButton.Unknown
                ? $"PAD {PadName(button)} WAS ON {Actions[a].Caption}: IT IS UNBOUND THERE NOW"
                : $"PAD {PadName(button)} WAS ON {Actions[a].Caption}: SWAPPED, IT HAS PAD {PadName(old)} NOW";
        }
        _pads[action] = button;
        Changed();
        return new(true, notice);
    }

    /// <summary>Loads slots as a file gave them: reserved keys and doubles are dropped (the later one unbound).</summary>
    public void SetRaw(int action, int slot, KeyboardKey key)
    {
        if (IsReserved(key)) key = KeyboardKey.Null;
        if (key != KeyboardKey.Null)
            for (int a = 0; a < Actions.Length; a++)
                for (int s = 0; s < KeySlots; s++)
                    if ((a != action || s != slot) && _keys[a, s] == key) key = KeyboardKey.Null;
        _keys[action, slot] = key;
        Changed();
    }

    public void SetRawPad(int action, GamepadButton button)
    {
        for (int a = 0; a < Actions.Length; a++)
            if (a != action && _pads[a] == button) button = GamepadButton.Unknown;
        _pads[action] = button;
        Changed();
    }

    public void ClearAll()
    {
        Array.Clear(_keys);
        Array.Clear(_pads);
        Changed();
    }

    /// <summary>The engine key a keyboard key sets while held (Key.None for nothing), in a race or in the menus.</summary>
    public Key KeyTarget(KeyboardKey k, bool menus) => (int)k >= 0 && (int)k <= MaxKeyCode ? _keyTargets[menus ? 1 : 0][(int)k] : Key.None;
    public Key PadTarget(GamepadButton b, bool menus) => (int)b >= 0 && (int)b <= MaxPad ? _padTargets[menus ? 1 : 0][(int)b] : Key.None;

    /// <summary>The action a keyboard key holds by its binding alone, when its engine key does not already mean it (None otherwise).</summary>
    public InputAction KeyAction(KeyboardKey k, bool menus) => (int)k >= 0 && (int)k <= MaxKeyCode ? _keyActions[menus ? 1 : 0][(int)k] : InputAction.None;
    public InputAction PadAction(GamepadButton b, bool menus) => (int)b >= 0 && (int)b <= MaxPad ? _padActions[menus ? 1 : 0][(int)b] : InputAction.None;

    private void Changed()
    {
        Version++;
        for (int m = 0; m < 2; m++)
        {
            Array.Clear(_keyTargets[m]);
            Array.Clear(_padTargets[m]);
            Array.Clear(_keyActions[m]);
            Array.Clear(_padActions[m]);
        }
        foreach (var k in AllKeys)
        {
            var own = OwnKey.GetValueOrDefault(k, Key.None);
            int bound = ActionOfKey(k);
            for (int m = 0; m < 2; m++)
                (_keyTargets[m][(int)k], _keyActions[m][(int)k]) = Target(own, bound, menus: m == 1);
        }
        foreach (var b in AllPadButtons)
        {
            var own = OwnPad.GetValueOrDefault(b, Key.None);
            int bound = ActionOfPad(b);
            for (int m = 0; m < 2; m++)
                (_padTargets[m][(int)b], _padActions[m][(int)b]) = Target(own, bound, menus: m == 1);
        }
    }

    // In the menus a key keeps its own meaning (arrows walk, Escape goes back). In a race a bound key is
    // its own key if that already means the action, else it holds the action itself; an unbound driving
    // key is nothing.
    private static (Key Key, InputAction Action) Target(Key own, int action, bool menus)
    {
        if (menus && own != Key.None) return (own, InputAction.None);
        if (action >= 0)
        {
            var a = Actions[action];
            return Array.IndexOf(a.EngineKeys, own) >= 0 ? (own, InputAction.None) : (Key.None, a.Action);
        }
        return (DrivingKeys.Contains(own) ? Key.None : own, InputAction.None);
    }

    public int ActionOfKey(KeyboardKey k)
    {
        if (k == KeyboardKey.Null) return -1;
        for (int a = 0; a < Actions.Length; a++)
            for (int s = 0; s < KeySlots; s++)
                if (_keys[a, s] == k) return a;
        return -1;
    }

    public int ActionOfPad(GamepadButton b)
    {
        if (b == GamepadButton.Unknown) return -1;
        for (int a = 0; a < Actions.Length; a++) if (_pads[a] == b) return a;
        return -1;
    }

    public static int ActionIndex(string id)
    {
        for (int a = 0; a < Actions.Length; a++) if (Actions[a].Id == id) return a;
        return -1;
    }

    /// <summary>
    /// The keys bound to a driving action as the race screen names them, "L CTRL / X"; "steer" pairs
    /// left and right, "A D / LEFT RIGHT". Null while the action keeps its factory keys, whose captions
    /// the race screen already has; with no key left, the pad button.
    /// </summary>
    public string? KeyCaption(string action)
    {
        if (action == "steer")
        {
            int left = ActionIndex("steerLeft"), right = ActionIndex("steerRight");
            if (FactoryKeys(left) && FactoryKeys(right)) return null;
            var pairs = new List<string>();
            for (int slot = 0; slot < KeySlots; slot++)
                if (_keys[left, slot] != KeyboardKey.Null || _keys[right, slot] != KeyboardKey.Null)
                    pairs.Add(KeyName(_keys[left, slot]) + " " + KeyName(_keys[right, slot]));
            return pairs.Count > 0 ? string.Join(" / ", pairs) : "—";
        }
        int a = ActionIndex(action);
        if (a < 0 || FactoryKeys(a)) return null;
        var keys = new List<string>();
        for (int slot = 0; slot < KeySlots; slot++)
            if (_keys[a, slot] != KeyboardKey.Null) keys.Add(KeyName(_keys[a, slot]));
        if (keys.Count > 0) return string.Join(" / ", keys);
        return _pads[a] == GamepadButton.Unknown ? "—" : "PAD " + PadName(_pads[a]);
    }

    private bool FactoryKeys(int a) => _keys[a, 0] == Actions[a].Key1 && _keys[a, 1] == Actions[a].Key2;

    // ---- names -------------------------------------------------------------------------------------

    /// <summary>The name a key is saved under (raylib's own); <see cref="ParseKey"/> reads it back.</summary>
    public static string KeyId(KeyboardKey k) => k.ToString();

    public static KeyboardKey ParseKey(string? s)
    {
        if (s == null || s.Length > 32) return KeyboardKey.Null;
        foreach (var k in AllKeys) if (string.Equals(k.ToString(), s, StringComparison.OrdinalIgnoreCase)) return k;
        return KeyboardKey.Null;
    }

    public static string PadId(GamepadButton b) => PadNames.GetValueOrDefault(b, "");

    public static GamepadButton ParsePad(string? s)
    {
        if (s == null) return GamepadButton.Unknown;
        foreach (var (b, name) in PadNames) if (string.Equals(name, s, StringComparison.OrdinalIgnoreCase)) return b;
        return GamepadButton.Unknown;
    }

    /// <summary>A key as the options screen shows it: "W", "UP", "L SHIFT", "NUM 5".</summary>
    public static string KeyName(KeyboardKey k)
    {
        if (k == KeyboardKey.Null) return "—";
        int code = (int)k;
        if (code is >= 48 and <= 57) return ((char)code).ToString();
        if (code is >= 320 and <= 329) return "NUM " + (code - 320);
        var s = k switch
        {
            KeyboardKey.LeftShift => "L SHIFT",
            KeyboardKey.RightShift => "R SHIFT",
            KeyboardKey.LeftControl => "L CTRL",
            KeyboardKey.RightControl => "R CTRL",
            KeyboardKey.LeftAlt => "L ALT",
            KeyboardKey.RightAlt => "R ALT",
            KeyboardKey.LeftSuper => "L SUPER",
            KeyboardKey.RightSuper => "R SUPER",
            KeyboardKey.Apostrophe => "'",
            KeyboardKey.Comma => ",",
            KeyboardKey.Minus => "-",
            KeyboardKey.Period => ".",
            KeyboardKey.Slash => "/",
            KeyboardKey.Semicolon => ";",
            KeyboardKey.Equal => "=",
            KeyboardKey.LeftBracket => "[",
            KeyboardKey.Backslash => "\\",
            KeyboardKey.RightBracket => "]",
            KeyboardKey.Grave => "`",
            _ => null,
        };
        if (s != null) return s;
        var name = k.ToString();
        if (name.StartsWith("Kp", StringComparison.Ordinal)) name = "Num" + name[2..];
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(char.ToUpperInvariant(name[i]));
        }
        return sb.ToString();
    }

    public static string PadName(GamepadButton b) => b == GamepadButton.Unknown ? "—" : PadNames.GetValueOrDefault(b, b.ToString()).ToUpperInvariant();

    // raylib's enum also names Android's back and volume keys, which share no desktop code we read.
    private static bool IsAndroidKey(KeyboardKey k) => k is KeyboardKey.Back or KeyboardKey.Menu or KeyboardKey.VolumeUp or KeyboardKey.VolumeDown;
}
