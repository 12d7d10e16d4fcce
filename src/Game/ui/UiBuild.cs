/*
 * Builds interface objects from code: Node makes one object and places it under a parent, Centered
 * and Stretched only choose its anchors, and Fill and Label add a graphic to an object already
 * made and return it for further changes.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>Small helpers for interface objects built in code (fallback templates, advert cards).</summary>
internal static class UiBuild
{
    public static GameObject Node(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 size, Vector2 position, bool prototype)
    {
        // The true passed in either branch has to give the object a RectTransform, because the
        // cast below throws on any other transform.
        var go = prototype ? GameObject.CreatePrototype(name, true) : new GameObject(name, true);
        if (parent != null) go.transform.SetParent(parent, false);
        var rt = (RectTransform)go.transform;
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return go;
    }

    public static GameObject Centered(string name, Transform parent, Vector2 size, Vector2 position, bool prototype = true)
        => Node(name, parent, new Vector2(0.5f), new Vector2(0.5f), size, position, prototype);

    /// <summary>
    /// Anchors on opposite corners with a zero sizeDelta leave no difference from the parent's
    /// size, so the node fills its parent.
    /// </summary>
    public static GameObject Stretched(string name, Transform parent, bool prototype = true)
        => Node(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, prototype);

    public static Image Fill(GameObject go, Color color, float radius = 0)
    {
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    public static Text Label(GameObject go, string text, float size, Color color, TextAnchor anchor = TextAnchor.MiddleCenter)
    {
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = anchor;
        return t;
    }
}
