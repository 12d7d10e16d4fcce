namespace Brimvale.Engine;

/// <summary>
/// A list of callbacks a widget raises (a button's click, a toggle's change). Adding or removing
/// listeners while it is raised takes effect from the next raise; a failing listener is logged and
/// the others still run. Listeners belong to the widget they were added to: a copy of the widget
/// (<see cref="GameObject.Instantiate(GameObject)"/>) starts with none of them.
/// </summary>
public class UIEvent : IFreshOnClone
{
    object IFreshOnClone.Fresh() => new UIEvent();

    Action[] listeners = Array.Empty<Action>();

    public int ListenerCount => listeners.Length;
    public void AddListener(Action call) { if (call != null) listeners = [.. listeners, call]; }

    public void RemoveListener(Action call)
    {
        int i = Array.IndexOf(listeners, call);
        if (i < 0) return;
        var next = listeners.ToList();
        next.RemoveAt(i);
        listeners = next.ToArray();
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    public void Invoke()
    {
        foreach (var l in listeners)
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "interface event listener"); }
        }
    }
}

/// <summary>A <see cref="UIEvent"/> that carries a value (the new state of a toggle, the text of a field).</summary>
public class UIEvent<T> : IFreshOnClone
{
    object IFreshOnClone.Fresh() => new UIEvent<T>();

    Action<T>[] listeners = Array.Empty<Action<T>>();

    public int ListenerCount => listeners.Length;
    public void AddListener(Action<T> call) { if (call != null) listeners = [.. listeners, call]; }

    public void RemoveListener(Action<T> call)
    {
        int i = Array.IndexOf(listeners, call);
        if (i < 0) return;
        var next = listeners.ToList();
        next.RemoveAt(i);
        listeners = next.ToArray();
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action<T>>();

    public void Invoke(T value)
    {
        foreach (var l in listeners)
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "interface event listener"); }
        }
    }
}

/// <summary>A value a component owns that a copy of the component must not share; the copy gets <see cref="Fresh"/>.</summary>
internal interface IFreshOnClone
{
    object Fresh();
}
