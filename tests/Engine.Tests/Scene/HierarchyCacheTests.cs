using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Scene;

/// <summary>
/// The main camera and the pointer's overlay canvases are looked up once and kept until the
/// hierarchy changes: every change that alters the answer has to renew them.
/// </summary>
public class HierarchyCacheTests
{
    [Fact]
    public void Main_camera_follows_enabling_parenting_activation_and_destruction()
    {
        var f = new PointerFixture();
        var first = f.Camera;
        Assert.Same(first, Camera.main);

        var second = new GameObject("Second Camera").AddComponent<Camera>();
        Assert.Same(first, Camera.main); // the first one found still wins

        first.enabled = false;
        Assert.Same(second, Camera.main);

        var holder = new GameObject("holder");
        holder.SetActive(false);
        second.transform.SetParent(holder.transform);
        Assert.Null(Camera.main);

        holder.SetActive(true);
        Assert.Same(second, Camera.main);

        GameObject.DestroyImmediate(second.gameObject);
        Assert.Null(Camera.main);

        first.enabled = true;
        Assert.Same(first, Camera.main);
    }

    [Fact]
    public void Pointer_hits_follow_new_canvases_sorting_orders_and_modes()
    {
        var f = new PointerFixture();
        var at = new Vector2(100, 100);
        f.Box("under", at, new Vector2(80, 80));
        var es = EventSystem.Of(f.World);
        Assert.Equal("under", es.RaycastPointer(at).gameObject.name);

        // A canvas added later is drawn (and hit) on top at the same sorting order...
        var top = new GameObject("Top", true).AddComponent<Canvas>();
        f.Step();
        f.Box("over", at, new Vector2(80, 80), top.transform);
        Assert.Equal("over", es.RaycastPointer(at).gameObject.name);

        // ...until its sorting order puts it below: a field change, not a hierarchy change.
        top.sortingOrder = -1;
        Assert.Equal("under", es.RaycastPointer(at).gameObject.name);
        top.sortingOrder = 1;
        f.Canvas.renderMode = RenderMode.WorldSpace;
        Assert.Equal("over", es.RaycastPointer(at).gameObject.name);
        top.gameObject.SetActive(false);
        Assert.False(es.RaycastPointer(at).isUI);
    }
}
