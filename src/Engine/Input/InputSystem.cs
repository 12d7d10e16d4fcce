using System.Numerics;

namespace Brimvale.Engine;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen. The mouse plays the only finger (id 0).</summary>
public struct Touch
{
    public int fingerId;
    public Vector2 position;
    public Vector2 deltaPosition;
    public TouchPhase phase;
    public int tapCount;
}

/// <summary>
/// Holds the devices' state for the frame. The host feeds one <see cref="InputSnapshot"/> per frame;
/// at the start of the frame (before event dispatch and every Update) the snapshot becomes the
/// current state and the edges (went down, went up, key pressed) are worked out against the
/// previous frame. A frame without a fed snapshot keeps the held state and has no edges.
/// </summary>
public sealed class InputSystem : IFrameSystem
{
    public FramePhase Phase => FramePhase.BeforeUpdate;
    public int Order => FrameOrder.Input;

    InputSnapshot pending, current, previous;
    bool hasPending;
    readonly HashSet<KeyCode> pressed = new(), held = new(), heldBefore = new();
    int tapCount;
    double lastTapTime = double.NegativeInfinity;

    InputSystem()
    {
        current = previous = InputSnapshot.Idle;
    }

    /// <summary>The world's input system, installed on first use together with pointer event dispatch.</summary>
    public static InputSystem Of(World world)
    {
        var s = world.GetSystem<InputSystem>();
        if (s != null) return s;
        s = new InputSystem();
        world.AddSystem(s);
        EventSystem.Of(world);
        return s;
    }

    /// <summary>Hands the devices' state for the coming frame. A second feed in the same frame replaces the first.</summary>
    public void Feed(InputSnapshot snapshot)
    {
        snapshot.keysPressed ??= Array.Empty<KeyCode>();
        snapshot.keysHeld ??= Array.Empty<KeyCode>();
        snapshot.typed ??= "";
        if (float.IsNaN(snapshot.pointerPosition.X) || float.IsNaN(snapshot.pointerPosition.Y))
        {
            Log.Warning("input: pointer position is not a number; keeping the last one");
            snapshot.pointerPosition = current.pointerPosition;
        }
        pending = snapshot;
        hasPending = true;
    }

    public void Tick(World world)
    {
        previous = current;
        if (hasPending)
        {
            current = pending;
            hasPending = false;
        }
        else
        {
            current.keysPressed = Array.Empty<KeyCode>();
            current.typed = "";
            current.wheel = 0;
        }

        heldBefore.Clear();
        heldBefore.UnionWith(held);
        pressed.Clear();
        pressed.UnionWith(current.keysPressed);
        held.Clear();
        held.UnionWith(current.keysHeld);
        held.UnionWith(current.keysPressed);

        if (PointerWentDown)
        {
            double now = world.Time.RealTime;
            tapCount = now - lastTapTime < 0.3 ? tapCount + 1 : 1;
            lastTapTime = now;
        }
    }

    public Vector2 PointerPosition => current.pointerPosition;
    public Vector2 PointerDelta => current.pointerPosition - previous.pointerPosition;
    public bool PointerHeld => current.pointerDown;
    public bool PointerWentDown => current.pointerDown && !previous.pointerDown;
    public bool PointerWentUp => !current.pointerDown && previous.pointerDown;
    public bool PointerInside => current.pointerInside;
    public float Wheel => current.wheel;
    public string Typed => current.typed ?? "";
    public int TapCount => tapCount;

    public bool KeyDown(KeyCode key) => pressed.Contains(key);
    /// <summary>True when any key went down this frame.</summary>
    public bool AnyKeyDown => pressed.Count > 0;
    public bool KeyHeld(KeyCode key) => held.Contains(key);
    public bool KeyUp(KeyCode key) => heldBefore.Contains(key) && !held.Contains(key);
}

/// <summary>
/// The devices as game code reads them, for the current world's frame. Positions are screen pixels
/// of the drawing surface with the origin at the bottom left.
/// </summary>
public static class Input
{
    static InputSystem System
    {
        get
        {
            var world = World.Current;
            return world == null ? null : InputSystem.Of(world);
        }
    }

    public static Vector3 mousePosition => System is { } s ? new Vector3(s.PointerPosition, 0) : Vector3.Zero;

    /// <summary>Only button 0 exists: the mouse's left button or the finger.</summary>
    public static bool GetMouseButton(int button) => button == 0 && (System?.PointerHeld ?? false);
    public static bool GetMouseButtonDown(int button) => button == 0 && (System?.PointerWentDown ?? false);
    public static bool GetMouseButtonUp(int button) => button == 0 && (System?.PointerWentUp ?? false);

    /// <summary>One touch while the pointer is held, and in the frame it is lifted (phase Ended).</summary>
    public static int touchCount => System is { } s && (s.PointerHeld || s.PointerWentUp) ? 1 : 0;

    public static Touch GetTouch(int index)
    {
        var s = System;
        if (s == null || index != 0 || touchCount == 0)
        {
            Log.Warning($"input: no touch {index} this frame");
            return default;
        }
        var delta = s.PointerDelta;
        var phase = s.PointerWentDown ? TouchPhase.Began
            : s.PointerWentUp ? TouchPhase.Ended
            : delta != Vector2.Zero ? TouchPhase.Moved
            : TouchPhase.Stationary;
        return new Touch
        {
            fingerId = 0,
            position = s.PointerPosition,
            deltaPosition = s.PointerWentDown ? Vector2.Zero : delta,
            phase = phase,
            tapCount = s.TapCount,
        };
    }

    /// <summary>Accepted for the game's sake; there is only one pointer.</summary>
    public static bool multiTouchEnabled { get; set; }

    public static bool GetKeyDown(KeyCode key) => System?.KeyDown(key) ?? false;
    public static bool GetKey(KeyCode key) => System?.KeyHeld(key) ?? false;
    public static bool GetKeyUp(KeyCode key) => System?.KeyUp(key) ?? false;

    /// <summary>Wheel movement this frame in notches, y positive when rolled away from the user.</summary>
    public static Vector2 mouseScrollDelta => new(0, System?.Wheel ?? 0);

    /// <summary>Characters typed this frame ('\b' for a backspace, '\n' for enter if the host sends them).</summary>
    public static string inputString => System?.Typed ?? "";
}
