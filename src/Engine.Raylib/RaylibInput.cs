/*
 * Copies raylib's input state for the current frame into an InputSnapshot. Poll reads the mouse,
 * drains the queue of typed characters, then walks a fixed table pairing engine key codes with
 * raylib keys. BuildKeys makes that table once, when the type is first used. Held keys, repeats
 * and typed text are added to what the snapshot already holds, while the pointer position is
 * overwritten.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The window's keyboard, typed characters, mouse and wheel, as raylib gathered them for this frame.</summary>
public sealed class RaylibInput : IInputService
{
    /// <summary>
    /// Poll walks this table, so a key without a pair here is not reported as held or repeated.
    /// </summary>
    private static readonly (KeyCode Key, KeyboardKey Raylib)[] Keys = BuildKeys();

    public void Poll(InputSnapshot snapshot, long frame, double time)
    {
        snapshot.PointerPosition = RL.GetMousePosition();
        snapshot.SetButton(0, RL.IsMouseButtonDown(MouseButton.Left));
        snapshot.SetButton(1, RL.IsMouseButtonDown(MouseButton.Right));
        snapshot.SetButton(2, RL.IsMouseButtonDown(MouseButton.Middle));
        // Added rather than assigned, so movement already in the snapshot is kept.
        snapshot.Wheel += RL.GetMouseWheelMoveV();
        // GetCharPressed takes one code point off raylib's queue per call and gives 0 once it is
        // empty.
        for (int c; (c = RL.GetCharPressed()) != 0;)
        {
            // A code point above U+FFFF becomes two chars here, a surrogate pair, so one typed
            // character can lengthen the text by two.
            snapshot.Text.Append(char.ConvertFromUtf32(c));
        }
        foreach (var (key, raylib) in Keys)
        {
            if (RL.IsKeyDown(raylib))
            {
                snapshot.HeldKeys.Add(key);
            }
            // IsKeyPressed is true just in the frame the key goes down; later auto-repeats show up
            // through IsKeyPressedRepeat, so typing has to look at both.
            var pressed = RL.IsKeyPressed(raylib);
            var repeated = RL.IsKeyPressedRepeat(raylib);
            if (repeated)
            {
                snapshot.RepeatedKeys.Add(key);
            }
            // raylib queues printable characters only; editing keys type their character here.
            if ((pressed || repeated) && InputSnapshot.TypedCharacter(key) is { } edit)
            {
                snapshot.Text.Append(edit);
            }
        }
    }

    private static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var keys = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Quote, KeyboardKey.Apostrophe),
            (KeyCode.Comma, KeyboardKey.Comma), (KeyCode.Minus, KeyboardKey.Minus), (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash), (KeyCode.Semicolon, KeyboardKey.Semicolon), (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket), (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket), (KeyCode.BackQuote, KeyboardKey.Grave), (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal), (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply), (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd), (KeyCode.KeypadEnter, KeyboardKey.KpEnter), (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left), (KeyCode.Insert, KeyboardKey.Insert), (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End), (KeyCode.PageUp, KeyboardKey.PageUp), (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.CapsLock, KeyboardKey.CapsLock), (KeyCode.RightShift, KeyboardKey.RightShift), (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
        };
        // Adding i to an enum value relies on both enums listing the digits in a row: i = 3 pairs
        // Alpha3 with Three and Keypad3 with Kp3.
        for (var i = 0; i < 10; i++)
        {
            keys.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            keys.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        // Letters and function keys use the same stepping, so i = 2 pairs C with C here and F3
        // with F3 below.
        for (var i = 0; i < 26; i++)
        {
            keys.Add((KeyCode.A + i, KeyboardKey.A + i));
        }
        for (var i = 0; i < 12; i++)
        {
            keys.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        }
        return [.. keys];
    }
}
