using System.Numerics;

namespace Halvorn.Engine;

/// <summary>
/// Input played from a script, for tests and automation. Calls queue actions; each poll applies queued
/// actions in order until one would clash with something already applied in that poll (a second change
/// of the same key or button, a second pointer move or a move after a press or release, a second scroll
/// or text), which then waits for the next poll.
/// So a press and a release queued together land in successive frames and are never lost, and a drag's
/// moves arrive one per frame. Held keys and the pointer stay as they are between actions.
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
    }

    private readonly List<Action> _queue = new();
    private int _head;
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

    public ScriptedInputSource Press(Key key) { Enqueue(new Action { Kind = Kind.KeyDown, Key = key }); return this; }
    public ScriptedInputSource Release(Key key) { Enqueue(new Action { Kind = Kind.KeyUp, Key = key }); return this; }

    /// <summary>Holds a key for <paramref name="frames"/> polls, then releases it.</summary>
    public ScriptedInputSource Tap(Key key, int frames = 1)
    {
        Press(key);
        if (frames > 1) Wait(frames - 1);
        return Release(key);
    }

    /// <summary>Holds the keys together (a chord such as Shift+Tab) for one poll, then releases them.</summary>
    public ScriptedInputSource Chord(params Key[] keys)
    {
        foreach (var k in keys) Press(k);
        foreach (var k in keys) Release(k);
        return this;
    }

    public ScriptedInputSource MoveMouse(float x, float y) => MoveMouse(new Vector2(x, y));
    public ScriptedInputSource MoveMouse(Vector2 p) { Enqueue(new Action { Kind = Kind.Move, Vector = p }); return this; }
    public ScriptedInputSource MouseDown(int button = 0) { Enqueue(new Action { Kind = Kind.ButtonDown, Button = CheckButton(button) }); return this; }
    public ScriptedInputSource MouseUp(int button = 0) { Enqueue(new Action { Kind = Kind.ButtonUp, Button = CheckButton(button) }); return this; }

    /// <summary>Moves to the point and presses in one poll, releases in the next.</summary>
    public ScriptedInputSource Click(float x, float y, int button = 0) => Click(new Vector2(x, y), button);
    public ScriptedInputSource Click(Vector2 p, int button = 0) => MoveMouse(p).MouseDown(button).MouseUp(button);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="frames"/> equal steps (one per poll) and releases there.</summary>
    public ScriptedInputSource Drag(Vector2 from, Vector2 to, int frames = 5, int button = 0)
    {
        if (frames < 1) frames = 1;
        MoveMouse(from).MouseDown(button);
        for (int i = 1; i <= frames; i++) MoveMouse(Vector2.Lerp(from, to, i / (float)frames));
        return MouseUp(button);
    }

    /// <summary>Wheel movement for one poll (positive Y is away from the user).</summary>
    public ScriptedInputSource Scroll(float dx, float dy) => Scroll(new Vector2(dx, dy));
    public ScriptedInputSource Scroll(Vector2 delta) { Enqueue(new Action { Kind = Kind.Scroll, Vector = delta }); return this; }

    /// <summary>Characters typed in one poll.</summary>
    public ScriptedInputSource Type(string text) { Enqueue(new Action { Kind = Kind.Text, Text = text }); return this; }

    /// <summary>Lets <paramref name="frames"/> polls pass before the next action.</summary>
    public ScriptedInputSource Wait(int frames = 1)
    {
        if (frames > 0) Enqueue(new Action { Kind = Kind.Wait, Frames = frames });
        return this;
    }

    /// <summary>Drops the queue and releases everything.</summary>
    public void Reset()
    {
        _queue.Clear();
        _head = 0;
        _held.Clear();
        Array.Clear(_buttons);
    }

    private static int CheckButton(int b) => (uint)b < 3 ? b : throw new ArgumentOutOfRangeException(nameof(b), "Mouse buttons are 0, 1 and 2.");

    private void Enqueue(Action a) => _queue.Add(a);

    public void Poll(InputFrame frame)
    {
        _changedKeys.Clear();
        Array.Clear(_changedButtons);
        bool moved = false, scrolled = false, typed = false, any = false, buttonChanged = false;
        while (_head < _queue.Count)
        {
            var a = _queue[_head];
            bool clash = a.Kind switch
            {
                Kind.KeyDown or Kind.KeyUp => _changedKeys.Contains(a.Key),
                Kind.ButtonDown or Kind.ButtonUp => _changedButtons[a.Button],
                // A move after a press or release waits, so the press or release happens where it was queued.
                Kind.Move => moved || buttonChanged,
                Kind.Scroll => scrolled,
                Kind.Text => typed,
                _ => false,
            };
            if (clash) break;
            if (a.Kind == Kind.Wait)
            {
                // A wait occupies whole polls of its own: after other actions it starts with the next poll.
                if (any) break;
                if (a.Frames > 1) { a.Frames--; _queue[_head] = a; }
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
