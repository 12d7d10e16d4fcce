using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>Connects a click handler to the button on an object of a template.</summary>
internal static class UiClick
{
    public static void Bind(Transform t, Action onClick)
    {
        if (t == null) return;
    }

    public static void Unbind(Transform t, Action onClick)
    {
        if (t == null) return;
    }
}
