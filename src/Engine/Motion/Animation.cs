using System.Numerics;

namespace Brimvale.Engine;

public enum AnimatedProperty { LocalPosition, LocalEulerAngles, LocalScale }

public struct Keyframe3
{
    public float time;
    public Vector3 value;
    public Keyframe3(float time, Vector3 value) { this.time = time; this.value = value; }
}

/// <summary>One animated property of one object of the animated tree, interpolated linearly between keys.</summary>
public sealed class ClipCurve
{
    /// <summary>Slash path from the animator's object ("" is that object itself, "model/arm" a descendant).</summary>
    public string path = "";
    public AnimatedProperty property;
    /// <summary>Keys in time order.</summary>
    public List<Keyframe3> keys = new();

    public Vector3 Evaluate(float time)
    {
        int n = keys.Count;
        if (n == 0) return Vector3.Zero;
        if (time <= keys[0].time) return keys[0].value;
        if (time >= keys[n - 1].time) return keys[n - 1].value;
        // Short curves: a linear walk beats a binary search here.
        int i = 1;
        while (keys[i].time < time) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.time - a.time;
        return span <= 0 ? b.value : Vector3.Lerp(a.value, b.value, (time - a.time) / span);
    }
}

/// <summary>A named moment of a clip; the animator calls the method of that name on its object's components.</summary>
public sealed class AnimationEvent
{
    public float time;
    public string functionName = "";
    /// <summary>Passed to a receiving method that takes one string.</summary>
    public string stringParameter;
}

/// <summary>Keyed placements of an object tree over time, plus events. Plain data, shared by every animator that plays it.</summary>
public sealed class AnimationClip
{
    public string name = "";
    /// <summary>Seconds; 0 means up to the last key or event.</summary>
    public float length;
    public bool loop;
    public List<ClipCurve> curves = new();
    public List<AnimationEvent> events = new();

    bool eventsSorted;

    public float Length
    {
        get
        {
            if (length > 0) return length;
            float end = 0;
            foreach (var c in curves) if (c.keys.Count > 0) end = Math.Max(end, c.keys[^1].time);
            foreach (var e in events) end = Math.Max(end, e.time);
            return end;
        }
    }

    internal List<AnimationEvent> SortedEvents()
    {
        if (!eventsSorted)
        {
            // Stable: events at the same time keep their listed order.
            var sorted = events.Where(e => e != null).OrderBy(e => e.time).ToList();
            events.Clear();
            events.AddRange(sorted);
            eventsSorted = true;
        }
        return events;
    }
}

/// <summary>A state of a controller: the clip it plays and where it goes when the clip ends.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClip clip;
    public float speed = 1;
    /// <summary>State entered when this one reaches <see cref="exitTime"/> (an attack going back to idle); none stays.</summary>
    public string exitTo;
    /// <summary>Point of the exit, as a fraction of the clip's length.</summary>
    public float exitTime = 1;
    /// <summary>Seconds of crossfade into <see cref="exitTo"/>.</summary>
    public float exitFade;
}

/// <summary>A trigger that leads to a state, from one named state or (with no <see cref="from"/>) from any.</summary>
public sealed class AnimatorTransition
{
    public string trigger = "";
    public string from;
    public string to = "";
    /// <summary>Seconds of crossfade.</summary>
    public float fade;
    /// <summary>Whether the trigger restarts the state when it is already the current one.</summary>
    public bool canTransitionToSelf = true;
}

/// <summary>
/// The states of an animated object and the triggers between them. Plain data shared by all the
/// animators that use it (the clones of a template share one controller).
/// </summary>
public sealed class AnimatorController
{
    public string name = "";
    /// <summary>State entered first; the first listed state when unset.</summary>
    public string defaultState;
    public List<AnimatorState> states = new();
    /// <summary>Checked in list order; the first whose trigger is set and that starts from the current state wins.</summary>
    public List<AnimatorTransition> transitions = new();

    public AnimatorState FindState(string stateName)
    {
        foreach (var s in states) if (s != null && s.name == stateName) return s;
        return null;
    }

    public AnimatorState DefaultState => (defaultState != null ? FindState(defaultState) : null) ?? (states.Count > 0 ? states[0] : null);

    public bool UsesTrigger(string trigger)
    {
        foreach (var t in transitions) if (t != null && t.trigger == trigger) return true;
        return false;
    }
}

/// <summary>What an animator is playing on its (only) layer.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly string name;
    /// <summary>Time in the state over the clip length: 1.5 is halfway through the second pass.</summary>
    public readonly float normalizedTime;
    public readonly float length;
    public readonly bool loop;

    public AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
    {
        this.name = name;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.loop = loop;
    }

    public bool IsName(string stateName) => name == stateName;
}
