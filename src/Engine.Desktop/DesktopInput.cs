using System.Numerics;
using Raylib_cs;

namespace Brimvale.Engine.Desktop;

/// <summary>The devices of the last frame, for code that reads input before an input system is installed.</summary>
public sealed class DesktopInput
{
    public InputSnapshot Last = InputSnapshot.Idle;

    static readonly (KeyCode code, KeyboardKey key)[] Keys =
    {
        (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Enter, KeyboardKey.Enter), (KeyCode.Backspace, KeyboardKey.Backspace),
        (KeyCode.Delete, KeyboardKey.Delete), (KeyCode.Left, KeyboardKey.Left), (KeyCode.Right, KeyboardKey.Right),
        (KeyCode.Up, KeyboardKey.Up), (KeyCode.Down, KeyboardKey.Down), (KeyCode.Home, KeyboardKey.Home), (KeyCode.End, KeyboardKey.End),
        (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.Space, KeyboardKey.Space), (KeyCode.F1, KeyboardKey.F1), (KeyCode.F2, KeyboardKey.F2),
        (KeyCode.F3, KeyboardKey.F3), (KeyCode.F5, KeyboardKey.F5), (KeyCode.F11, KeyboardKey.F11), (KeyCode.A, KeyboardKey.A), (KeyCode.C, KeyboardKey.C),
        (KeyCode.V, KeyboardKey.V), (KeyCode.X, KeyboardKey.X), (KeyCode.Z, KeyboardKey.Z),
        (KeyCode.LeftControl, KeyboardKey.LeftControl), (KeyCode.RightControl, KeyboardKey.RightControl),
        (KeyCode.Q, KeyboardKey.Q), (KeyCode.W, KeyboardKey.W), (KeyCode.E, KeyboardKey.E),
        (KeyCode.Alpha1, KeyboardKey.One), (KeyCode.Alpha2, KeyboardKey.Two),
        // The number pad's keys count as the main ones.
        (KeyCode.Alpha1, KeyboardKey.Kp1), (KeyCode.Alpha2, KeyboardKey.Kp2), (KeyCode.Enter, KeyboardKey.KpEnter),
    };

    // Editing keys repeat while held, like in any text field.
    static bool Repeats(KeyCode k) => k is KeyCode.Backspace or KeyCode.Delete or KeyCode.Left or KeyCode.Right;

    readonly List<KeyCode> pressed = new(), held = new();
    readonly System.Text.StringBuilder typed = new();
    // The arrays handed out last: a frame whose keys did not change hands out the same ones, so
    // an idle or dragging frame allocates nothing.
    KeyCode[] lastPressed = Array.Empty<KeyCode>(), lastHeld = Array.Empty<KeyCode>();

    /// <summary>Reads the devices; the pointer is mapped into the letterboxed surface (pixels, y up).</summary>
    public InputSnapshot Read(Letterbox box)
    {
        pressed.Clear(); held.Clear(); typed.Clear();
        for (int i = 0; i < Keys.Length; i++)
        {
            var (code, key) = Keys[i];
            if (Raylib.IsKeyPressed(key) || (Repeats(code) && Raylib.IsKeyPressedRepeat(key))) pressed.Add(code);
            if (Raylib.IsKeyDown(key)) held.Add(code);
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
        {
            if (c > 0 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) typed.Append(char.ConvertFromUtf32(c));
        }
        var mouse = Raylib.GetMousePosition();
        Last = new InputSnapshot
        {
            pointerPosition = box.ToSurface(mouse),
            pointerDown = Raylib.IsMouseButtonDown(MouseButton.Left),
            pointerInside = box.Contains(mouse),
            wheel = Raylib.GetMouseWheelMove(),
            keysPressed = lastPressed = Same(lastPressed, pressed),
            keysHeld = lastHeld = Same(lastHeld, held),
            typed = typed.Length == 0 ? "" : typed.ToString(),
        };
        return Last;
    }

    static KeyCode[] Same(KeyCode[] last, List<KeyCode> now)
    {
        if (now.Count == 0) return Array.Empty<KeyCode>();
        if (last.Length == now.Count)
        {
            bool same = true;
            for (int i = 0; i < last.Length && same; i++) same = last[i] == now[i];
            if (same) return last;
        }
        return now.ToArray();
    }
}
