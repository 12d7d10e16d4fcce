using System.Reflection;
using Brimvale.Engine;

namespace Brimvale.Game;

public enum UIMessageType { PushScene = 0, PopScene = 1, PushPage = 2, PopPage = 3 }

public enum AnimationType { None = 0, Scale = 1 }

/// <summary>
/// Base of every screen. A page is pushed by <see cref="UIManager.PushPage{T}"/>: its component is
/// awoken and enabled inside the push, gets <see cref="OnReceiveData"/> before the push returns, and
/// runs its Start (set up the controls there) before its first frame, so a page always has its data
/// when it starts. Every page class names its template with a static <c>GetPrefabPath()</c> or
/// through <see cref="PageRegistry"/>.
/// </summary>
public abstract class UIPage : Component
{
    public virtual void OnReceiveData(List<object> data) { }
    public virtual void Refresh(List<object> obj) { }
    public abstract string GetPageName();
    public virtual void OnUIMessage(UIMessageType type, string name) { }
}

/// <summary>Template paths of page classes that do not carry a static <c>GetPrefabPath()</c>.</summary>
public static class PageRegistry
{
    static readonly Dictionary<Type, string> paths = new();
    static readonly object gate = new();

    public static void Register<T>(string prefabPath) where T : UIPage
    {
        lock (gate) paths[typeof(T)] = prefabPath;
    }

    /// <summary>The template path of a page class, or null when it has none.</summary>
    public static string PathOf(Type pageType)
    {
        lock (gate)
            if (paths.TryGetValue(pageType, out var p)) return p;
        var m = pageType.GetMethod("GetPrefabPath", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes);
        if (m == null || m.ReturnType != typeof(string)) return null;
        return (string)m.Invoke(null, null);
    }
}
