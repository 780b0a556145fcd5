using System.Numerics;
using System.Text;

namespace Halvorn.Engine;

/// <summary>Keys the engine knows, independent of the window library.</summary>
public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
    Space, Enter, Escape, Backspace, Tab, Delete, Insert, Home, End, PageUp, PageDown,
    LeftArrow, RightArrow, UpArrow, DownArrow,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    Minus, Equals, Comma, Period, Slash, Semicolon, Apostrophe, LeftBracket, RightBracket, Backslash, Grave,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Keypad0, Keypad1, Keypad2, Keypad3, Keypad4, Keypad5, Keypad6, Keypad7, Keypad8, Keypad9,
    KeypadPlus, KeypadMinus, KeypadEnter,
}

/// <summary>
/// What the input device reports for one frame: the keys and buttons held now, the pointer, the wheel
/// movement and the characters typed since the last poll. Positions are in screen pixels with the
/// origin at the lower-left corner.
/// </summary>
public sealed class InputFrame
{
    public readonly HashSet<Key> KeysHeld = new();
    public readonly bool[] MouseButtonsHeld = new bool[3];
    public Vector2 MousePosition;
    public bool MousePresent = true;
    /// <summary>Wheel movement this frame; positive Y is away from the user.</summary>
    public Vector2 Scroll;
    public readonly StringBuilder TypedText = new();

    public void Reset()
    {
        KeysHeld.Clear();
        Array.Clear(MouseButtonsHeld);
        Scroll = Vector2.Zero;
        TypedText.Clear();
    }
}

/// <summary>Fills the input state once per frame (the window's devices, or a script in tests).</summary>
public interface IInputSource
{
    /// <summary>Writes the state of this frame. The frame keeps the previous frame's held keys and pointer unless changed.</summary>
    void Poll(InputFrame frame);
}

/// <summary>Sound output. With no device every call is a harmless no-op and <see cref="IsReady"/> is false.</summary>
public interface IAudioDevice : IDisposable
{
    bool IsReady { get; }
    /// <summary>Prepares a clip for playing; returns a handle (0 when the device cannot take it).</summary>
    int LoadClip(AudioClip clip);
    void UnloadClip(int clipHandle);
    /// <summary>Starts a voice; returns a handle (0 when nothing plays).</summary>
    int Play(int clipHandle, float volume, float pitch, float pan, bool loop);
    void SetVoice(int voice, float volume, float pitch, float pan);
    void Stop(int voice);
    void Pause(int voice, bool paused);
    bool IsPlaying(int voice);
    /// <summary>Called once per frame so streamed or looping voices can be kept fed.</summary>
    void Update();
}

/// <summary>Measures text as the renderer will draw it.</summary>
public interface ITextMeasurer
{
    Vector2 Measure(string text, float fontSize);
}

/// <summary>Rough text metrics for runs without a window: half the font size per character.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public Vector2 Measure(string text, float fontSize)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, fontSize);
        int lines = 1, longest = 0, current = 0;
        foreach (var ch in text)
        {
            if (ch == '\n') { lines++; longest = Math.Max(longest, current); current = 0; }
            else current++;
        }
        longest = Math.Max(longest, current);
        return new Vector2(longest * fontSize * 0.5f, lines * fontSize * 1.15f);
    }
}

/// <summary>Something with a colour that fades and tints (images, labels, sprite renderers, materials).</summary>
public interface IColorTarget
{
    Color Color { get; set; }
}

/// <summary>Draws the frame (the window backend); headless runs draw nothing.</summary>
public interface IRenderer
{
    void Render(Engine engine);
}

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum UIDrawKind { Rect, Image, Text, PushClip, PopClip }

public enum ImageFillMethod { None, Horizontal, Vertical, Radial360 }

/// <summary>
/// One primitive of the user interface in screen pixels (origin lower-left). The UI builds these each
/// frame in drawing order; the backend draws them over the 3D view.
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind Kind;
    public Rect ScreenRect;
    public Color Color;
    public Sprite? Sprite;
    public float FillAmount;
    public ImageFillMethod FillMethod;
    /// <summary>Fill from the other end (right, top, or counter-clockwise).</summary>
    public bool FillInverted;
    public string? Text;
    public float FontSize;
    public TextAnchor Alignment;
    public bool WrapText;
    /// <summary>Rotation in degrees about the rectangle's centre (counter-clockwise).</summary>
    public float Rotation;
}

/// <summary>The UI primitives of one frame, in drawing order.</summary>
public sealed class UIDrawList
{
    public readonly List<UIDrawCommand> Commands = new();
    public void Clear() => Commands.Clear();
    public void Add(in UIDrawCommand c) => Commands.Add(c);
}
