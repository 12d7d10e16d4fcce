using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>Connects a click handler to the button on an object of a template.</summary>
internal static class UiClick
{
    public static Button Bind(Transform t, Action onClick)
    {
        if (t == null) return null;
        var b = t.gameObject.GetComponent<Button>() ?? t.gameObject.AddComponent<Button>();
        b.targetGraphic ??= t.gameObject.GetComponent<Graphic>();
        b.onClick.AddListener(onClick);
        return b;
    }

    public static void Unbind(Transform t, Action onClick)
    {
        t?.gameObject.GetComponent<Button>()?.onClick.RemoveListener(onClick);
    }
}
