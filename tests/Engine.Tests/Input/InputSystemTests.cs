/*
 * Each test feeds an InputSnapshot to the world's InputSystem, steps the world, and reads the
 * result through the static Input class. The feed must come before the step, since the step is
 * what turns a snapshot into edges and touch phases. Input is written with its full namespace
 * because the plain name would mean this test namespace.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Input;

public class InputSystemTests
{
    /// <summary>
    /// Fills only the held keys; a test that needs a press sets keysPressed itself. y stays 0, so
    /// the pointer moves only along x.
    /// </summary>
    static InputSnapshot At(float x, bool down, params KeyCode[] held)
        => new() { pointerPosition = new Vector2(x, 0), pointerDown = down, pointerInside = true, keysPressed = [], keysHeld = held, typed = "" };

    [Fact]
    public void Mouse_acts_as_one_finger_through_a_press()
    {
        var world = new World();
        var input = InputSystem.Of(world);
        var seen = new List<string>();
        // Runs one frame and records the touch phase with the button's down, held and up states.
        // Passing null steps without a feed, so the last snapshot stays in force.
        void Frame(InputSnapshot? s)
        {
            if (s is { } snap) input.Feed(snap);
            world.Step(0.016f);
            var phase = Brimvale.Engine.Input.touchCount == 1 ? Brimvale.Engine.Input.GetTouch(0).phase.ToString() : "-";
            seen.Add($"{phase} {Brimvale.Engine.Input.GetMouseButtonDown(0)} {Brimvale.Engine.Input.GetMouseButton(0)} {Brimvale.Engine.Input.GetMouseButtonUp(0)}");
        }

        Frame(At(10, false));
        Frame(At(10, true));
        Frame(At(10, true));
        Frame(null);              // no feed: still held, no new edges
        // The jump from 10 to 30 while held is what gives Moved. On release the touch lives one
        // more frame as Ended and is then gone.
        Frame(At(30, true));
        Frame(At(30, false));
        Frame(At(30, false));

        Assert.Equal(new[]
        {
            "- False False False",
            "Began True True False",
            "Stationary False True False",
            "Stationary False True False",
            "Moved False True False",
            "Ended False False True",
            "- False False False",
        }, seen);
    }

    [Fact]
    public void Keys_go_down_once_and_stay_held_until_released()
    {
        var world = new World();
        var input = InputSystem.Of(world);
        var snap = At(0, false, KeyCode.Escape);
        snap.keysPressed = [KeyCode.Escape];
        input.Feed(snap);
        world.Step(0.016f);
        Assert.True(Brimvale.Engine.Input.GetKeyDown(KeyCode.Escape));

        // The key is still held but no longer in keysPressed, so GetKeyDown drops while GetKey
        // stays true.
        input.Feed(At(0, false, KeyCode.Escape));
        world.Step(0.016f);
        Assert.False(Brimvale.Engine.Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Brimvale.Engine.Input.GetKey(KeyCode.Escape));

        // Nothing reports the release directly; it follows from Escape leaving the held keys.
        input.Feed(At(0, false));
        world.Step(0.016f);
        Assert.False(Brimvale.Engine.Input.GetKey(KeyCode.Escape));
        Assert.True(Brimvale.Engine.Input.GetKeyUp(KeyCode.Escape));
    }

    [Fact]
    public void Asking_for_a_missing_touch_logs_and_returns_nothing()
    {
        var world = new World();
        var lines = new List<LogEntry>();
        // Kept in a variable so that RemoveSink gets the same delegate, and removed in finally so
        // later tests do not log into this list.
        Action<LogEntry> sink = lines.Add;
        Log.AddSink(sink);
        try
        {
            InputSystem.Of(world);
            world.Step(0.016f);
            var t = Brimvale.Engine.Input.GetTouch(0);
            Assert.Equal(Vector2.Zero, t.position);
            Assert.Contains(lines, l => l.Level == LogLevel.Warning && l.Message.Contains("no touch"));
        }
        finally { Log.RemoveSink(sink); }
    }
}
