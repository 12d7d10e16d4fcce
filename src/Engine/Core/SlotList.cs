namespace Brimvale.Engine;

/// <summary>
/// The components a frame loop walks (the world's updaters, the animators, the particle effects).
/// Removing leaves a hole (null) until <see cref="Compact"/>, so components may enable, disable or
/// destroy each other while the list is walked; walkers skip the holes.
/// </summary>
internal sealed class SlotList<T> where T : class
{
    readonly List<T> items = new();
    readonly Dictionary<T, int> index = new(ReferenceEqualityComparer.Instance);
    bool holes;

    public int Count => items.Count;
    public int LiveCount => index.Count;
    public T this[int i] => items[i];

    public void Add(T c)
    {
        if (index.ContainsKey(c)) return;
        index[c] = items.Count;
        items.Add(c);
    }

    public void Remove(T c)
    {
        if (!index.Remove(c, out int i)) return;
        items[i] = null;
        holes = true;
    }

    public void Compact()
    {
        if (!holes) return;
        int w = 0;
        for (int r = 0; r < items.Count; r++)
        {
            var c = items[r];
            if (c == null) continue;
            items[w] = c;
            index[c] = w;
            w++;
        }
        items.RemoveRange(w, items.Count - w);
        holes = false;
    }
}
