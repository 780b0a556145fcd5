/*
 * Copies raylib's current keyboard, mouse and typed-character state into the engine's input frame.
 * A static table pairs engine keys with raylib keys once, and Poll walks it on each call to bring
 * the frame's set of held keys up to date. Poll overwrites the mouse values and typed text in the
 * same frame object, so one call per frame gives the engine one consistent picture.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Halvorn.Engine.Raylib;

/// <summary>The window's keyboard, mouse and typed characters, read once per frame.</summary>
public sealed class RaylibInput : IInputSource
{
    private static readonly (Key key, KeyboardKey raylib)[] Map = BuildMap();

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var m = new List<(Key, KeyboardKey)>();
        // Pairs keys by offset, so both enums must number these runs consecutively and in the same
        // order; i = 2 pairs Key.C with KeyboardKey.C.
        for (int i = 0; i < 26; i++) m.Add((Key.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) m.Add((Key.Alpha0 + i, KeyboardKey.Zero + i));
        for (int i = 0; i < 10; i++) m.Add((Key.Keypad0 + i, KeyboardKey.Kp0 + i));
        for (int i = 0; i < 12; i++) m.Add((Key.F1 + i, KeyboardKey.F1 + i));
        m.AddRange(new (Key, KeyboardKey)[]
        {
            (Key.Space, KeyboardKey.Space), (Key.Enter, KeyboardKey.Enter), (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace), (Key.Tab, KeyboardKey.Tab), (Key.Delete, KeyboardKey.Delete),
            (Key.Insert, KeyboardKey.Insert), (Key.Home, KeyboardKey.Home), (Key.End, KeyboardKey.End),
            (Key.PageUp, KeyboardKey.PageUp), (Key.PageDown, KeyboardKey.PageDown),
            (Key.LeftArrow, KeyboardKey.Left), (Key.RightArrow, KeyboardKey.Right), (Key.UpArrow, KeyboardKey.Up), (Key.DownArrow, KeyboardKey.Down),
            (Key.LeftShift, KeyboardKey.LeftShift), (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl), (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt), (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Minus, KeyboardKey.Minus), (Key.Equals, KeyboardKey.Equal), (Key.Comma, KeyboardKey.Comma), (Key.Period, KeyboardKey.Period),
            (Key.Slash, KeyboardKey.Slash), (Key.Semicolon, KeyboardKey.Semicolon), (Key.Apostrophe, KeyboardKey.Apostrophe),
            (Key.LeftBracket, KeyboardKey.LeftBracket), (Key.RightBracket, KeyboardKey.RightBracket), (Key.Backslash, KeyboardKey.Backslash),
            (Key.Grave, KeyboardKey.Grave), (Key.KeypadPlus, KeyboardKey.KpAdd), (Key.KeypadMinus, KeyboardKey.KpSubtract), (Key.KeypadEnter, KeyboardKey.KpEnter),
        });
        return m.ToArray();
    }

    public void Poll(InputFrame frame)
    {
        // The set lives in the frame and is edited in place, so a key missing from Map is neither
        // added nor removed here.
        var held = frame.KeysHeld;
        for (int i = 0; i < Map.Length; i++)
        {
            if (RL.IsKeyDown(Map[i].raylib)) held.Add(Map[i].key);
            else held.Remove(Map[i].key);
        }
        var mp = RL.GetMousePosition();
        // raylib counts pixels from the top; the engine from the bottom.
        frame.MousePosition = new Vector2(mp.X, RL.GetScreenHeight() - mp.Y);
        // The index is the engine's button number: 0 left, 1 right, 2 middle. The array must
        // already hold at least three entries.
        frame.MouseButtonsHeld[0] = RL.IsMouseButtonDown(MouseButton.Left);
        frame.MouseButtonsHeld[1] = RL.IsMouseButtonDown(MouseButton.Right);
        frame.MouseButtonsHeld[2] = RL.IsMouseButtonDown(MouseButton.Middle);
        // A pointer outside the window hovers nothing; one that left with a button held is still dragging,
        // and its release must reach what it pressed.
        frame.MousePresent = RL.IsCursorOnScreen()
            || frame.MouseButtonsHeld[0] || frame.MouseButtonsHeld[1] || frame.MouseButtonsHeld[2];
        frame.Scroll = RL.GetMouseWheelMoveV();
        frame.TypedText.Clear();
        // Each call takes one codepoint off raylib's queue and 0 means it is empty, so fast typing
        // within one frame loses nothing already queued.
        for (int cp = RL.GetCharPressed(); cp != 0; cp = RL.GetCharPressed())
        {
            if (cp < 0x10000) frame.TypedText.Append((char)cp);
            else if (cp <= 0x10FFFF)
            {
                // Codepoints beyond 16 bits become a surrogate pair: 0x1F600 leaves 0xF600, which
                // gives 0xD83D and 0xDE00. Values above 0x10FFFF are dropped.
                cp -= 0x10000;
                frame.TypedText.Append((char)(0xD800 + (cp >> 10))).Append((char)(0xDC00 + (cp & 0x3FF)));
            }
        }
    }
}
