/*
 * Builds the toast and the exit page as plain object trees out of UiBuild calls. Prefabs runs a
 * builder when its path is first needed and keeps the returned root, so that root is a shared
 * template to be instantiated, not shown itself. The colours, sizes and texts are fixed here.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Game;

/// <summary>Code-built forms of the built-in templates the framework needs even without resources.</summary>
internal static class FallbackTemplates
{
    public static GameObject Toast()
    {
        var root = UiBuild.Centered("Toast", null, new Vector2(760, 120), new Vector2(0, -300));
        var bg = UiBuild.Stretched("bg", root.transform);
        UiBuild.Fill(bg, new Color(0.08f, 0.08f, 0.1f, 0.85f), 24);
        // The background is left out of raycasts so that it does not catch touches meant for the
        // page beneath.
        bg.GetComponent<Image>().raycastTarget = false;
        var label = UiBuild.Stretched("text", root.transform);
        UiBuild.Label(label, "", 44, Color.white);
        return root;
    }

    public static GameObject ExitPage()
    {
        var root = UiBuild.Stretched("ExitPage", null);
        var dim = UiBuild.Stretched("mask", root.transform);
        UiBuild.Fill(dim, new Color(0, 0, 0, 0.6f));
        var bg = UiBuild.Centered("bg", root.transform, new Vector2(820, 560), new Vector2(0, 80));
        UiBuild.Fill(bg, new Color(0.98f, 0.95f, 0.88f, 1f), 36);
        UiBuild.Label(UiBuild.Centered("title", bg.transform, new Vector2(760, 120), new Vector2(0, 180)), "退出游戏", 64, new Color(0.35f, 0.2f, 0.1f, 1f));
        UiBuild.Label(UiBuild.Centered("content", bg.transform, new Vector2(760, 160), new Vector2(0, 40)), "确定要退出游戏吗？", 48, new Color(0.3f, 0.25f, 0.2f, 1f));
        Button(bg.transform, "cancelBtn", "取消", new Vector2(-190, -170), new Color(0.45f, 0.6f, 0.85f, 1f));
        Button(bg.transform, "exitBtn", "退出", new Vector2(190, -170), new Color(0.9f, 0.45f, 0.3f, 1f));
        // The button hangs on the root, so its offset counts from the page centre. The panel's top
        // right corner is at 820 / 2 = 410 and 80 + 560 / 2 = 360, which puts the button's centre
        // 40 left of it and 30 below.
        var close = UiBuild.Centered("closeBtn", root.transform, new Vector2(96, 96), new Vector2(370, 330));
        UiBuild.Fill(close, new Color(0.75f, 0.3f, 0.25f, 1f), 48);
        UiBuild.Label(UiBuild.Stretched("x", close.transform), "X", 52, Color.white);
        return root;
    }

    static GameObject Button(Transform parent, string name, string label, Vector2 position, Color color)
    {
        var b = UiBuild.Centered(name, parent, new Vector2(320, 120), position);
        UiBuild.Fill(b, color, 30);
        UiBuild.Label(UiBuild.Stretched("Text", b.transform), label, 50, Color.white);
        return b;
    }
}
