using System.Numerics;

namespace Halvorn.Engine;

/// <summary>
/// Input played from a script, for tests and automation. Calls queue actions and play one after another:
/// each call starts in a poll of its own, after the previous call's last action. Within one call, actions
/// share a poll unless one would clash with something already applied in it (a second change of the same
/// key or button, a second pointer move or a move after a press or release), which then waits for the next
/// poll. So a press and a release are never lost in one frame (a click is down in one frame, up in the
/// next), and a drag's moves arrive one per frame. Held keys and the pointer stay as they are between
/// actions.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private enum Kind { KeyDown, KeyUp, ButtonDown, ButtonUp, Move, Scroll, Text, Wait }

    private struct Action
    {
        public Kind Kind;
        public Key Key;
        public int Button;
        public Vector2 Vector;
        public string? Text;
        public int Frames;
        /// <summary>First action of a call: it never shares a poll with an earlier call.</summary>
        public bool NewStep;
    }

    private readonly List<Action> _queue = new();
    private int _head;
    private bool _stepPending;
    private readonly HashSet<Key> _changedKeys = new();
    private readonly bool[] _changedButtons = new bool[3];
    private readonly HashSet<Key> _held = new();
    private readonly bool[] _buttons = new bool[3];
    private Vector2 _mouse;

    /// <summary>True when every queued action has been played.</summary>
    public bool IsIdle => _head >= _queue.Count;
    public int PendingActions => _queue.Count - _head;
    public Vector2 MousePosition => _mouse;
    public bool IsHeld(Key key) => _held.Contains(key);

    private ScriptedInputSource Step() { _stepPending = true; return this; }

    public ScriptedInputSource Press(Key key) => Step().KeyDown(key);
    public ScriptedInputSource Release(Key key) => Step().KeyUp(key);

    /// <summary>Holds a key for <paramref name="frames"/> polls, then releases it.</summary>
    public ScriptedInputSource Tap(Key key, int frames = 1)
    {
        Step().KeyDown(key);
        if (frames > 1) Add(new Action { Kind = Kind.Wait, Frames = frames - 1 });
        return KeyUp(key);
    }

    /// <summary>Presses the keys together (a chord such as Shift+Tab) for one poll, then releases them.</summary>
    public ScriptedInputSource Chord(params Key[] keys)
    {
        Step();
        foreach (var k in keys) KeyDown(k);
        foreach (var k in keys) KeyUp(k);
        return this;
    }

    public ScriptedInputSource MoveMouse(float x, float y) => MoveMouse(new Vector2(x, y));
    public ScriptedInputSource MoveMouse(Vector2 p) => Step().Move(p);
    public ScriptedInputSource MouseDown(int button = 0) => Step().Button(Kind.ButtonDown, button);
    public ScriptedInputSource MouseUp(int button = 0) => Step().Button(Kind.ButtonUp, button);

    /// <summary>Moves to the point and presses in one poll, releases in the next.</summary>
    public ScriptedInputSource Click(float x, float y, int button = 0) => Click(new Vector2(x, y), button);
    public ScriptedInputSource Click(Vector2 p, int button = 0) => Step().Move(p).Button(Kind.ButtonDown, button).Button(Kind.ButtonUp, button);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="frames"/> equal steps (one per poll) and releases with the last one.</summary>
    public ScriptedInputSource Drag(Vector2 from, Vector2 to, int frames = 5, int button = 0)
    {
        if (frames < 1) frames = 1;
        Step().Move(from).Button(Kind.ButtonDown, button);
        for (int i = 1; i <= frames; i++) Move(Vector2.Lerp(from, to, i / (float)frames));
        return Button(Kind.ButtonUp, button);
    }

    /// <summary>Wheel movement for one poll (positive Y is away from the user).</summary>
    public ScriptedInputSource Scroll(float dx, float dy) => Scroll(new Vector2(dx, dy));
    public ScriptedInputSource Scroll(Vector2 delta) => Step().Add(new Action { Kind = Kind.Scroll, Vector = delta });

    /// <summary>Characters typed in one poll.</summary>
    public ScriptedInputSource Type(string text) => Step().Add(new Action { Kind = Kind.Text, Text = text });

    /// <summary>Lets <paramref name="frames"/> polls pass before the next action.</summary>
    public ScriptedInputSource Wait(int frames = 1) => frames > 0 ? Step().Add(new Action { Kind = Kind.Wait, Frames = frames }) : this;

    /// <summary>Drops the queue and releases everything.</summary>
    public void Reset()
    {
        _queue.Clear();
        _head = 0;
        _held.Clear();
        Array.Clear(_buttons);
    }

    private ScriptedInputSource KeyDown(Key k) => Add(new Action { Kind = Kind.KeyDown, Key = k });
    private ScriptedInputSource KeyUp(Key k) => Add(new Action { Kind = Kind.KeyUp, Key = k });
    private ScriptedInputSource Move(Vector2 p) => Add(new Action { Kind = Kind.Move, Vector = p });

    private ScriptedInputSource Button(Kind kind, int b)
    {
        if ((uint)b >= 3) throw new ArgumentOutOfRangeException(nameof(b), "Mouse buttons are 0, 1 and 2.");
        return Add(new Action { Kind = kind, Button = b });
    }

    private ScriptedInputSource Add(Action a)
    {
        a.NewStep = _stepPending;
        _stepPending = false;
        _queue.Add(a);
        return this;
    }

    public void Poll(InputFrame frame)
    {
        _changedKeys.Clear();
        Array.Clear(_changedButtons);
        bool moved = false, scrolled = false, typed = false, any = false, buttonChanged = false;
        while (_head < _queue.Count)
        {
            var a = _queue[_head];
            bool clash = (a.NewStep && any) || a.Kind switch
            {
                Kind.KeyDown or Kind.KeyUp => _changedKeys.Contains(a.Key),
                Kind.ButtonDown or Kind.ButtonUp => _changedButtons[a.Button],
                // A move after a press or release waits, so the press or release happens where it was queued.
                Kind.Move => moved || buttonChanged,
                Kind.Scroll => scrolled,
                Kind.Text => typed,
                // A wait occupies whole polls of its own: after other actions it starts with the next poll.
                Kind.Wait => any,
                _ => false,
            };
            if (clash) break;
            if (a.Kind == Kind.Wait)
            {
                if (a.Frames > 1) { a.Frames--; a.NewStep = false; _queue[_head] = a; }
                else _head++;
                break;
            }
            _head++;
            any = true;
            switch (a.Kind)
            {
                case Kind.KeyDown: _held.Add(a.Key); _changedKeys.Add(a.Key); break;
                case Kind.KeyUp: _held.Remove(a.Key); _changedKeys.Add(a.Key); break;
                case Kind.ButtonDown: _buttons[a.Button] = true; _changedButtons[a.Button] = buttonChanged = true; break;
                case Kind.ButtonUp: _buttons[a.Button] = false; _changedButtons[a.Button] = buttonChanged = true; break;
                case Kind.Move: _mouse = a.Vector; moved = true; break;
                case Kind.Scroll: frame.Scroll += a.Vector; scrolled = true; break;
                case Kind.Text: frame.TypedText.Append(a.Text); typed = true; break;
            }
        }
        if (_head >= _queue.Count) { _queue.Clear(); _head = 0; }
        frame.KeysHeld.Clear();
        foreach (var k in _held) frame.KeysHeld.Add(k);
        for (int i = 0; i < 3; i++) frame.MouseButtonsHeld[i] = _buttons[i];
        frame.MousePosition = _mouse;
        frame.MousePresent = true;
    }
}
