using System.Numerics;

namespace Brimvale.Engine;

/// <summary>Keys the game reads.</summary>
public enum KeyCode
{
    None, Escape, Enter, Backspace, Delete, Left, Right, Up, Down, Home, End, Tab, Space, F1, F2, F3, F11,
    A, C, V, X, Z, LeftControl, RightControl, F5,
    Q, W, E, Alpha1, Alpha2,
}

/// <summary>
/// The devices as read by the host for one frame: the one pointer (the mouse is the finger) in
/// screen pixels with y up, its button, the wheel, keys that went down and characters typed.
/// </summary>
public struct InputSnapshot
{
    public Vector2 pointerPosition;
    public bool pointerDown;
    /// <summary>False when the pointer is outside the drawing surface.</summary>
    public bool pointerInside;
    public float wheel;
    public KeyCode[] keysPressed;
    public KeyCode[] keysHeld;
    public string typed;

    public static InputSnapshot Idle => new() { pointerInside = false, keysPressed = Array.Empty<KeyCode>(), keysHeld = Array.Empty<KeyCode>(), typed = "" };
}
