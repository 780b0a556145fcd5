using System.Numerics;

namespace Halvorn.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. Positions in screen pixels, origin lower-left.</summary>
public struct Touch
{
    public int FingerId;
    public Vector2 Position;
    public Vector2 DeltaPosition;
    public TouchPhase Phase;
    public int TapCount;
}

/// <summary>
/// Polls the input source once per frame, before anything else runs, and keeps this frame's and the
/// previous frame's state so pressed/released edges are exact frame by frame. Without an
/// <see cref="IInputSource"/> service a <see cref="ScriptedInputSource"/> is installed, so headless runs
/// can be driven by script.
/// </summary>
public sealed class InputModule : EngineModule
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length + 1;

    private readonly InputFrame _frame = new();
    private readonly bool[] _keys = new bool[KeyCount], _prevKeys = new bool[KeyCount];
    private readonly bool[] _buttons = new bool[3], _prevButtons = new bool[3];
    private readonly System.Text.StringBuilder _typed = new();
    private string _inputString = "";
    private Vector2 _mouse, _prevMouse;
    private bool _anyKey, _anyKeyDown;
    private Touch _touch;
    private int _touchCount;
    private ScriptedInputSource? _fallback;

    public override int Order => -1000;

    /// <summary>The source polled this frame: the service, or the scripted fallback.</summary>
    public IInputSource Source => Engine.GetService<IInputSource>() ?? (_fallback ??= new ScriptedInputSource());

    /// <summary>The scripted source, installing one as the service when the engine has none.</summary>
    public ScriptedInputSource Script
    {
        get
        {
            if (Engine.GetService<IInputSource>() is ScriptedInputSource s) return s;
            if (Engine.GetService<IInputSource>() != null) throw new InvalidOperationException("The engine reads input from a device, not from a script.");
            _fallback ??= new ScriptedInputSource();
            return _fallback;
        }
    }

    public bool MultiTouchEnabled { get; set; } = true;

    protected internal override void EarlyUpdate() => Poll();

    internal void Poll()
    {
        Array.Copy(_keys, _prevKeys, _keys.Length);
        Array.Copy(_buttons, _prevButtons, _buttons.Length);
        _prevMouse = _mouse;
        _frame.Scroll = Vector2.Zero;
        _frame.TypedText.Clear();
        try { Source.Poll(_frame); }
        catch (Exception e) { Debug.LogException(e); }

        Array.Clear(_keys);
        foreach (var k in _frame.KeysHeld) if ((int)k > 0 && (int)k < _keys.Length) _keys[(int)k] = true;
        for (int i = 0; i < 3; i++) _buttons[i] = _frame.MouseButtonsHeld[i];
        _mouse = _frame.MousePosition;

        _anyKey = _anyKeyDown = false;
        for (int i = 1; i < _keys.Length; i++)
        {
            if (_keys[i]) { _anyKey = true; if (!_prevKeys[i]) _anyKeyDown = true; }
        }
        for (int i = 0; i < 3; i++)
        {
            if (_buttons[i]) { _anyKey = true; if (!_prevButtons[i]) _anyKeyDown = true; }
        }

        // Typed text: only build a new string when something was typed, so idle frames do not allocate.
        if (_frame.TypedText.Length == 0) _inputString = "";
        else
        {
            _typed.Clear().Append(_frame.TypedText);
            _inputString = _typed.ToString();
        }

        UpdateTouch();
    }

    private void UpdateTouch()
    {
        bool down = _buttons[0], was = _prevButtons[0];
        if (down && !was)
        {
            _touch = new Touch { FingerId = 0, Position = _mouse, DeltaPosition = Vector2.Zero, Phase = TouchPhase.Began, TapCount = 1 };
            _touchCount = 1;
        }
        else if (down)
        {
            var delta = _mouse - _touch.Position;
            _touch.DeltaPosition = delta;
            _touch.Position = _mouse;
            _touch.Phase = delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved;
            _touchCount = 1;
        }
        else if (was)
        {
            _touch.DeltaPosition = _mouse - _touch.Position;
            _touch.Position = _mouse;
            _touch.Phase = TouchPhase.Ended;
            _touchCount = 1;
        }
        else _touchCount = 0;
    }

    private static int Index(Key k) => (int)k;

    public bool GetKey(Key k) => _keys[Index(k)];
    public bool GetKeyDown(Key k) => _keys[Index(k)] && !_prevKeys[Index(k)];
    public bool GetKeyUp(Key k) => !_keys[Index(k)] && _prevKeys[Index(k)];
    public bool AnyKey => _anyKey;
    public bool AnyKeyDown => _anyKeyDown;
    public Vector2 MousePosition => _mouse;
    public Vector2 MouseDelta => _mouse - _prevMouse;
    public bool MousePresent => _frame.MousePresent;
    public bool GetMouseButton(int b) => (uint)b < 3 && _buttons[b];
    public bool GetMouseButtonDown(int b) => (uint)b < 3 && _buttons[b] && !_prevButtons[b];
    public bool GetMouseButtonUp(int b) => (uint)b < 3 && !_buttons[b] && _prevButtons[b];
    public Vector2 MouseScrollDelta => _frame.Scroll;
    public string InputString => _inputString;
    public int TouchCount => _touchCount;

    public Touch GetTouch(int index)
    {
        if (index != 0 || _touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index), "No touch with this index in this frame.");
        return _touch;
    }
}

/// <summary>The current engine's input, read the way game code reads it.</summary>
public static class Input
{
    [ThreadStatic] private static Engine? _engine;
    [ThreadStatic] private static InputModule? _module;

    public static InputModule Module
    {
        get
        {
            var e = Engine.Current;
            if (!ReferenceEquals(e, _engine) || _module == null)
            {
                _module = e.Module<InputModule>();
                _engine = e;
            }
            return _module;
        }
    }

    public static bool GetKey(Key key) => Module.GetKey(key);
    public static bool GetKeyDown(Key key) => Module.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => Module.GetKeyUp(key);
    public static bool AnyKey => Module.AnyKey;
    public static bool AnyKeyDown => Module.AnyKeyDown;
    /// <summary>Pointer position in screen pixels, origin at the lower-left corner.</summary>
    public static Vector2 MousePosition => Module.MousePosition;
    public static bool MousePresent => Module.MousePresent;
    public static bool GetMouseButton(int button) => Module.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => Module.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => Module.GetMouseButtonUp(button);
    public static Vector2 MouseScrollDelta => Module.MouseScrollDelta;
    /// <summary>Characters typed this frame.</summary>
    public static string InputString => Module.InputString;
    /// <summary>0 or 1: the mouse's left button stands in for a single finger.</summary>
    public static int TouchCount => Module.TouchCount;
    public static Touch GetTouch(int index) => Module.GetTouch(index);
    public static bool MultiTouchEnabled { get => Module.MultiTouchEnabled; set => Module.MultiTouchEnabled = value; }
    public static bool TouchSupported => false;
    /// <summary>The scripted source of a headless engine (installed on first use).</summary>
    public static ScriptedInputSource Script => Module.Script;
}
