using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>
/// One shared component of class T: the first active T in the loaded scenes, or a new persistent
/// object "(Singleton) T" when there is none.
/// </summary>
public abstract class MonoSingleton<T> : Component where T : Component, new()
{
    // The held component is the current world's; the lock only guards the search-or-create step.
    sealed class Held { public T value; }
    static T _instance
    {
        get => WorldLocal<Held>.Get()?.value;
        set => WorldLocal<Held>.GetOrCreate(static () => new Held()).value = value;
    }
    static readonly object _lock = new();

    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                if (GameObject.IsAlive(_instance)) return _instance;
                _instance = null;
                var found = FindAll();
                if (found.Count > 0) _instance = found[0];
                if (found.Count > 1)
                    Log.Error("不能重复创建单例");
                else if (found.Count == 0)
                {
                    var go = new GameObject("(Singleton) " + typeof(T).FullName);
                    _instance = go.AddComponent<T>();
                    GameObject.DontDestroyOnLoad(go);
                }
                else
                    Log.Info("单例已经创建过了 " + found[0].gameObject.name);
                return _instance;
            }
        }
    }

    static List<T> FindAll()
    {
        var result = new List<T>();
        var world = World.Current;
        if (world == null) return result;
        var scenes = world.Scenes.LoadedScenes.ToList();
        if (!scenes.Contains(world.Scenes.Persistent)) scenes.Add(world.Scenes.Persistent);
        foreach (var scene in scenes)
            foreach (var root in scene.GetRootGameObjects())
                foreach (var c in root.GetComponentsInChildren<T>())
                    if (c.isActiveAndEnabled) result.Add(c);
        return result;
    }
}

/// <summary>One lazily made instance of a plain class.</summary>
public abstract class SingleTon<T> where T : class, new()
{
    /// <summary>The current world's instance, made on first use.</summary>
    public static T Instance
    {
        get => WorldLocal<T>.GetOrCreate(static () => new T());
        set => WorldLocal<T>.Set(value);
    }
}

/// <summary>A fixed-capacity map that drops the least recently used entry. Dropped values are only forgotten.</summary>
public sealed class LRUCache<TKey, TValue>
{
    public sealed class DLinkedNode
    {
        public TKey key;
        public TValue value;
        public DLinkedNode pre, next;
    }

    readonly int _capacity;
    readonly Dictionary<TKey, DLinkedNode> _cache;
    readonly DLinkedNode _head = new(), _tail = new();

    public LRUCache(int capacity)
    {
        _capacity = Math.Max(1, capacity);
        _cache = new Dictionary<TKey, DLinkedNode>(_capacity);
        _head.next = _tail;
        _tail.pre = _head;
    }

    public int Count => _cache.Count;
    public int Capacity => _capacity;

    public TValue Get(TKey key)
    {
        if (key == null || !_cache.TryGetValue(key, out var node)) return default;
        Unlink(node);
        AddFirst(node);
        return node.value;
    }

    public void Set(TKey key, TValue value)
    {
        if (key == null) return;
        if (_cache.TryGetValue(key, out var node))
        {
            node.value = value;
            Unlink(node);
            AddFirst(node);
            return;
        }
        if (_cache.Count >= _capacity)
        {
            var last = _tail.pre;
            Unlink(last);
            _cache.Remove(last.key);
        }
        node = new DLinkedNode { key = key, value = value };
        AddFirst(node);
        _cache[key] = node;
    }

    /// <summary>Keys from most to least recently used.</summary>
    public IEnumerable<TKey> Keys
    {
        get { for (var n = _head.next; n != _tail; n = n.next) yield return n.key; }
    }

    void AddFirst(DLinkedNode node)
    {
        node.pre = _head;
        node.next = _head.next;
        _head.next.pre = node;
        _head.next = node;
    }

    static void Unlink(DLinkedNode node)
    {
        node.pre.next = node.next;
        node.next.pre = node.pre;
    }
}

/// <summary>The holder that a JSON table is read into: { "data": [rows] }.</summary>
public sealed class ListContainer<T>
{
    public List<T> data = new();
}
