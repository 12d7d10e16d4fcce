using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>Keys of the analytics service's notifications.</summary>
public enum SDKInitType { InitSuccess = 0 }

/// <summary>What reported its start, the payload of <see cref="SDKInitType.InitSuccess"/>.</summary>
public enum SDKInitSuccessType
{
    AttributionInitSuccess = 0,
    AnalyticsInitSuccess = 1,
    RewardInitSuccess = 2,
    InsertInitSuccess = 3,
    BannerInitSuccess = 4,
}

/// <summary>
/// The analytics service's broadcaster of its notifications, keyed by <see cref="SDKInitType"/>,
/// kept on the world. It also remembers what it has broadcast, so a panel opened later can tell
/// which services have started.
/// </summary>
public static class SDKEvents
{
    sealed class State
    {
        public readonly Dictionary<SDKInitType, List<Action<SDKInitSuccessType>>> listeners = new();
        public readonly Dictionary<SDKInitType, List<SDKInitSuccessType>> sent = new();
    }

    static State S => WorldLocal<State>.GetOrCreate(static () => new State());

    public static void AddListener(SDKInitType key, Action<SDKInitSuccessType> listener)
    {
        if (!S.listeners.TryGetValue(key, out var list)) S.listeners[key] = list = new List<Action<SDKInitSuccessType>>();
        list.Add(listener);
    }

    public static void RemoveListener(SDKInitType key, Action<SDKInitSuccessType> listener)
    {
        if (S.listeners.TryGetValue(key, out var list)) list.Remove(listener);
    }

    public static void Broadcast(SDKInitType key, SDKInitSuccessType value)
    {
        var s = S;
        if (!s.sent.TryGetValue(key, out var sent)) s.sent[key] = sent = new List<SDKInitSuccessType>();
        if (!sent.Contains(value)) sent.Add(value);
        if (!s.listeners.TryGetValue(key, out var list)) return;
        foreach (var l in list.ToArray())
        {
            try { l(value); }
            catch (Exception e) { Log.Exception(e, "SDK notification " + key + " " + value); }
        }
    }

    /// <summary>The values broadcast under <paramref name="key"/> so far, each once, in the order they first came.</summary>
    public static IReadOnlyList<SDKInitSuccessType> Sent(SDKInitType key)
        => S.sent.TryGetValue(key, out var list) ? list.ToArray() : Array.Empty<SDKInitSuccessType>();
}
