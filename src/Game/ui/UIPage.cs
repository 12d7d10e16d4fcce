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

/// <summary>
/// Page classes by template path and factory. A class may register both (<see cref="Register{T}(string, Func{GameObject, T})"/>),
/// or carry a static <c>GetPrefabPath()</c> and be made with <see cref="GameObject.AddComponent{T}"/>.
/// The factory puts a fresh page component on an instance whose template has none. Registrations
/// belong to the current world, like every other game-wide table.
/// </summary>
public static class PageRegistry
{
    sealed class Table
    {
        public readonly Dictionary<Type, (string path, Func<GameObject, UIPage> make)> pages = new();
    }

    static Dictionary<Type, (string path, Func<GameObject, UIPage> make)> Pages => WorldLocal<Table>.GetOrCreate(static () => new Table()).pages;

    public static void Register<T>(string prefabPath, Func<GameObject, T> factory = null) where T : UIPage
    {
        Func<GameObject, UIPage> make = factory != null ? go => factory(go) : null;
        Pages[typeof(T)] = (prefabPath, make);
    }

    /// <summary>The template path of a page class, or null when it has none.</summary>
    public static string PathOf(Type pageType)
    {
        if (Pages.TryGetValue(pageType, out var p)) return p.path;
        var m = pageType.GetMethod("GetPrefabPath", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes);
        if (m == null || m.ReturnType != typeof(string)) return null;
        return (string)m.Invoke(null, null);
    }

    /// <summary>A new page component of <paramref name="pageType"/> on <paramref name="go"/>: the registered factory's, else a plain one.</summary>
    public static UIPage Create(Type pageType, GameObject go)
    {
        Func<GameObject, UIPage> make = Pages.TryGetValue(pageType, out var p) ? p.make : null;
        var page = make != null ? make(go) : (UIPage)go.AddComponent(pageType);
        if (page != null && page.gameObject != go) Log.Error("the factory of " + pageType.Name + " made its page on another object");
        return page;
    }
}
