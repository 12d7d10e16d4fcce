using System.Runtime.ExceptionServices;
using System.Reflection;

namespace Brimvale.Game;

/// <summary>One registration on the bus. Smaller priorities are called first.</summary>
public sealed class EventDelegate : IComparable<EventDelegate>
{
    public readonly int priority;
    public readonly Delegate callback;

    public EventDelegate(Delegate callback, int priority)
    {
        this.callback = callback;
        this.priority = priority;
    }

    /// <summary>
    /// Compares instead of subtracting, since a difference of extreme priorities could overflow and
    /// flip the order.
    /// </summary>
    public int CompareTo(EventDelegate other) => priority > other.priority ? 1 : priority < other.priority ? -1 : 0;
}

/// <summary>
/// The record's class fixes the argument count, which Deliver switches on, so a null argument still
/// counts as an argument.
/// </summary>
public sealed class TriggerInfo { public string eventName; }
public sealed class TriggerInfo1 { public string eventName; public object t1; }
public sealed class TriggerInfo2 { public string eventName; public object t1, t2; }
public sealed class TriggerInfo3 { public string eventName; public object t1, t2, t3; }
public sealed class TriggerInfo4 { public string eventName; public object t1, t2, t3, t4; }

/// <summary>
/// The string-keyed event bus. <c>TriggerEvent</c> delivers at once to the listeners whose parameter
/// types are exactly the trigger's; <c>TriggerEventSync</c> queues and the pump <see cref="Update"/>
/// delivers. Each name's list is replaced, never changed in place, so a delivery walks the list as it
/// was when the trigger began even if a listener registers or removes others meanwhile.
/// </summary>
public sealed class EventManager
{
    /// <summary>
    /// A present name maps to an array that may be empty after Clear but is never null.
    /// </summary>
    readonly Dictionary<string, EventDelegate[]> eventDic = new();
    List<object> triggerList = new();
    List<object> pumping = new();

    /// <summary>The current world's bus, made on the first call.</summary>
    public static EventManager GetInstance() => WorldLocal<EventManager>.GetOrCreate(static () => new EventManager());

    public void AddListener(string eventName, Action callback, int priority = 0) => AddListenerBase(eventName, callback, priority);
    public void AddListener<T1>(string eventName, Action<T1> callback, int priority = 0) => AddListenerBase(eventName, callback, priority);
    public void AddListener<T1, T2>(string eventName, Action<T1, T2> callback, int priority = 0) => AddListenerBase(eventName, callback, priority);
    public void AddListener<T1, T2, T3>(string eventName, Action<T1, T2, T3> callback, int priority = 0) => AddListenerBase(eventName, callback, priority);
    public void AddListener<T1, T2, T3, T4>(string eventName, Action<T1, T2, T3, T4> callback, int priority = 0) => AddListenerBase(eventName, callback, priority);

    public void AddListenerBase(string eventname, Delegate callback, int priority = 0)
    {
        if (eventname == null || callback == null) return;
        var record = new EventDelegate(callback, priority);
        eventDic.TryGetValue(eventname, out var old);
        old ??= Array.Empty<EventDelegate>();
        // After every record of the same or a smaller priority, so equal priorities keep their registration order.
        int at = old.Length;
        while (at > 0 && old[at - 1].priority > priority) at--;
        var list = new EventDelegate[old.Length + 1];
        Array.Copy(old, 0, list, 0, at);
        list[at] = record;
        Array.Copy(old, at, list, at + 1, old.Length - at);
        eventDic[eventname] = list;
    }

    public void RemoveListener(string eventName, Action callback) => RemoveListenerBase(eventName, callback);
    public void RemoveListener<T1>(string eventName, Action<T1> callback) => RemoveListenerBase(eventName, callback);
    public void RemoveListener<T1, T2>(string eventName, Action<T1, T2> callback) => RemoveListenerBase(eventName, callback);
    public void RemoveListener<T1, T2, T3>(string eventName, Action<T1, T2, T3> callback) => RemoveListenerBase(eventName, callback);
    public void RemoveListener<T1, T2, T3, T4>(string eventName, Action<T1, T2, T3, T4> callback) => RemoveListenerBase(eventName, callback);

    public void RemoveListenerBase(string eventName, Delegate callback)
    {
        if (eventName == null || callback == null || !eventDic.TryGetValue(eventName, out var list)) return;
        // Delegates are equal when method and target are equal, so a fresh delegate for the same
        // method on the same object matches. Only the first match goes; a duplicate needs a second
        // call.
        int at = Array.FindIndex(list, d => d.callback.Equals(callback));
        if (at < 0) return;
        // Dropping the name with its last listener makes HasEvent false again.
        if (list.Length == 1) { eventDic.Remove(eventName); return; }
        var shorter = new EventDelegate[list.Length - 1];
        Array.Copy(list, 0, shorter, 0, at);
        // Closes the gap: with 4 entries and at = 1, entry 0 was copied above and entries 2 and 3
        // move to 1 and 2.
        Array.Copy(list, at + 1, shorter, at, list.Length - at - 1);
        eventDic[eventName] = shorter;
    }

    /// <summary>Number of registrations under a name (0 when the name is absent).</summary>
    public int ListenerCount(string eventName) => eventName != null && eventDic.TryGetValue(eventName, out var l) ? l.Length : 0;

    /// <summary>
    /// Tells whether the name is known, not whether anyone listens: after Clear it stays true while
    /// ListenerCount gives 0.
    /// </summary>
    public bool HasEvent(string eventName) => eventName != null && eventDic.ContainsKey(eventName);

    // Exact type tests: a contravariant Action<object> must not receive a string trigger.
    public void TriggerEvent(string eventName)
    {
        if (eventName == null || !eventDic.TryGetValue(eventName, out var list)) { Unheard(eventName, null, null); return; }
        bool heard = false;
        foreach (var d in list)
            if (d.callback.GetType() == typeof(Action)) { heard = true; ((Action)d.callback)(); }
        if (!heard) Unheard(eventName, list, typeof(Action));
    }

    public void TriggerEvent<T1>(string eventName, T1 info)
    {
        if (eventName == null || !eventDic.TryGetValue(eventName, out var list)) { Unheard(eventName, null, null); return; }
        bool heard = false;
        foreach (var d in list)
            if (d.callback.GetType() == typeof(Action<T1>)) { heard = true; ((Action<T1>)d.callback)(info); }
        if (!heard) Unheard(eventName, list, typeof(Action<T1>));
    }

    public void TriggerEvent<T1, T2>(string eventName, T1 info1, T2 info2)
    {
        if (eventName == null || !eventDic.TryGetValue(eventName, out var list)) { Unheard(eventName, null, null); return; }
        bool heard = false;
        foreach (var d in list)
            if (d.callback.GetType() == typeof(Action<T1, T2>)) { heard = true; ((Action<T1, T2>)d.callback)(info1, info2); }
        if (!heard) Unheard(eventName, list, typeof(Action<T1, T2>));
    }

    public void TriggerEvent<T1, T2, T3>(string eventName, T1 info1, T2 info2, T3 info3)
    {
        if (eventName == null || !eventDic.TryGetValue(eventName, out var list)) { Unheard(eventName, null, null); return; }
        bool heard = false;
        foreach (var d in list)
            if (d.callback.GetType() == typeof(Action<T1, T2, T3>)) { heard = true; ((Action<T1, T2, T3>)d.callback)(info1, info2, info3); }
        if (!heard) Unheard(eventName, list, typeof(Action<T1, T2, T3>));
    }

    public void TriggerEvent<T1, T2, T3, T4>(string eventName, T1 info1, T2 info2, T3 info3, T4 info4)
    {
        if (eventName == null || !eventDic.TryGetValue(eventName, out var list)) { Unheard(eventName, null, null); return; }
        bool heard = false;
        foreach (var d in list)
            if (d.callback.GetType() == typeof(Action<T1, T2, T3, T4>)) { heard = true; ((Action<T1, T2, T3, T4>)d.callback)(info1, info2, info3, info4); }
        if (!heard) Unheard(eventName, list, typeof(Action<T1, T2, T3, T4>));
    }

    /// <summary>
    /// In a Debug run, a send nobody can hear is an error: a name the game does not have, or a name
    /// whose listeners all take other values. A known name without listeners is no error.
    /// </summary>
    static void Unheard(string eventName, EventDelegate[] listeners, Type sent)
    {
        if (GameConfig.Mode != RunMode.Debug) return;
        if (!GameEvents.IsKnown(eventName))
            Brimvale.Engine.Log.Error("event \"" + (eventName ?? "null") + "\" is not one of the game's events; nobody hears it");
        else if (listeners != null && listeners.Length > 0)
            Brimvale.Engine.Log.Error("event \"" + eventName + "\" was sent as " + Signature(sent) + " but its listeners take "
                + Signature(listeners[0].callback.GetType()) + "; nobody heard it");
    }

    static string Signature(Type action) => action.IsGenericType
        ? "(" + string.Join(", ", Array.ConvertAll(action.GetGenericArguments(), t => t.Name)) + ")"
        : "()";

    /// <summary>
    /// Names are looked up at delivery, not here, so a listener added before the pump still hears
    /// the trigger and a null name is dropped only then.
    /// </summary>
    public void TriggerEventSync(string eventName) => triggerList.Add(new TriggerInfo { eventName = eventName });
    /// <summary>
    /// Value types are boxed and T1 itself is not recorded, which is why Deliver cannot repeat the
    /// exact type test.
    /// </summary>
    public void TriggerEventSync<T1>(string eventName, T1 infoT) => triggerList.Add(new TriggerInfo1 { eventName = eventName, t1 = infoT });
    public void TriggerEventSync<T1, T2>(string eventName, T1 info1, T2 info2)
        => triggerList.Add(new TriggerInfo2 { eventName = eventName, t1 = info1, t2 = info2 });
    public void TriggerEventSync<T1, T2, T3>(string eventName, T1 info1, T2 info2, T3 info3)
        => triggerList.Add(new TriggerInfo3 { eventName = eventName, t1 = info1, t2 = info2, t3 = info3 });
    public void TriggerEventSync<T1, T2, T3, T4>(string eventName, T1 info1, T2 info2, T3 info3, T4 info4)
        => triggerList.Add(new TriggerInfo4 { eventName = eventName, t1 = info1, t2 = info2, t3 = info3, t4 = info4 });

    /// <summary>
    /// During a pump this counts only what listeners have queued since it began, as the batch being
    /// delivered sits in the other list.
    /// </summary>
    public int QueuedCount => triggerList.Count;

    /// <summary>
    /// Delivers the triggers queued before this call, in queue order. Triggers queued by a listener
    /// wait for the next pump. A failing listener ends the pump: its trigger is dropped, the triggers
    /// behind it stay queued for the next pump, and the failure reaches the caller.
    /// </summary>
    public void Update()
    {
        if (triggerList.Count == 0) return;
        (pumping, triggerList) = (triggerList, pumping);
        // The swap reuses two lists instead of allocating one per pump; from here listeners queue
        // into this emptied list, so the loop below never sees it grow.
        triggerList.Clear();
        // Declared outside the try so that the catch knows which record failed.
        int i = 0;
        try
        {
            for (; i < pumping.Count; i++) Deliver(pumping[i]);
        }
        catch
        {
            // If record 2 of 5 fails (i = 2), Skip(3) returns records 3 and 4 to the front, ahead
            // of anything listeners queued meanwhile. This must come before the Clear below,
            // because Skip reads the list lazily.
            triggerList.InsertRange(0, pumping.Skip(i + 1));
            pumping.Clear();
            throw;
        }
        // Lets go of the delivered arguments so they are not kept alive until the next pump.
        pumping.Clear();
    }

    /// <summary>
    /// Delivers one queued record to the listeners registered at this moment; a name without an
    /// entry is skipped quietly.
    /// </summary>
    void Deliver(object record)
    {
        string name;
        object[] args;
        switch (record)
        {
            case TriggerInfo t:
                if (t.eventName == null || !eventDic.TryGetValue(t.eventName, out var plain)) return;
                // Without arguments the exact type test is still possible, so listeners that take
                // parameters are passed over here.
                foreach (var d in plain)
                    if (d.callback.GetType() == typeof(Action)) ((Action)d.callback)();
                return;
            case TriggerInfo1 t: name = t.eventName; args = [t.t1]; break;
            case TriggerInfo2 t: name = t.eventName; args = [t.t1, t.t2]; break;
            case TriggerInfo3 t: name = t.eventName; args = [t.t1, t.t2, t.t3]; break;
            case TriggerInfo4 t: name = t.eventName; args = [t.t1, t.t2, t.t3, t.t4]; break;
            default: return;
        }
        if (name == null || !eventDic.TryGetValue(name, out var list)) return;
        foreach (var d in list)
        {
            // There is no type filter here: each listener under the name must accept this number
            // and these types of arguments, otherwise DynamicInvoke itself throws, and that
            // exception is not wrapped.
            try { d.callback.DynamicInvoke(args); }
            catch (TargetInvocationException e) when (e.InnerException != null)
            {
                // DynamicInvoke wraps a listener's own exception; rethrowing the inner one with
                // its stack trace intact gives the caller the same exception type as an immediate
                // trigger would.
                ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            }
        }
    }

    /// <summary>Empties every name's list; the names stay with empty lists and the queue is untouched.</summary>
    public void Clear()
    {
        // The keys are copied first so the loop does not enumerate the dictionary it writes to. A
        // delivery already running finishes on its old array.
        foreach (var key in eventDic.Keys.ToArray()) eventDic[key] = Array.Empty<EventDelegate>();
    }
}

/// <summary>Sender-first shortcuts to the immediate triggers; the sender is not used.</summary>
public static class EventTriggerExt
{
    public static void TriggerEvent(object sender, string eventName) => EventManager.GetInstance().TriggerEvent(eventName);
    /// <summary>
    /// T1 passes through unchanged, so the type inferred at the outer call decides which listeners
    /// match.
    /// </summary>
    public static void TriggerEvent<T1>(object sender, string eventName, T1 info1) => EventManager.GetInstance().TriggerEvent(eventName, info1);
    public static void TriggerEvent<T1, T2>(object sender, string eventName, T1 info1, T2 info2)
        => EventManager.GetInstance().TriggerEvent(eventName, info1, info2);
    public static void TriggerEvent<T1, T2, T3>(object sender, string eventName, T1 info1, T2 info2, T3 info3)
        => EventManager.GetInstance().TriggerEvent(eventName, info1, info2, info3);
    public static void TriggerEvent<T1, T2, T3, T4>(object sender, string eventName, T1 info1, T2 info2, T3 info3, T4 info4)
        => EventManager.GetInstance().TriggerEvent(eventName, info1, info2, info3, info4);
}
