/*
 * Builds small scenes of colliders and casts rays at them through the static Physics class, which
 * finds the colliders without being handed a world. Every test therefore creates its own World
 * first, even when it keeps no reference to it. Expected distances come from the default shapes: a
 * box of side 1 and a sphere of radius 0.5, both centred on their object.
 */
using System.Numerics;
using Brimvale.Engine;

namespace Brimvale.Engine.Tests.Input;

public class PhysicsTests
{
    // Looking straight down at x = 0: a sphere (layer 10) over a box (layer 0) over a plane (layer 9).
    static World Stack()
    {
        // The tops are at y 0 for the plane, 1.5 for the box and 3.5 for the ball.
        var world = new World();
        var plane = new GameObject("plane") { layer = 9 };
        plane.AddComponent<PlaneCollider>().size = new Vector2(10, 10);
        var box = new GameObject("box");
        box.transform.position = new Vector3(0, 1, 0);
        box.AddComponent<BoxCollider>();
        var ball = new GameObject("ball") { layer = 10 };
        ball.transform.position = new Vector3(0, 3, 0);
        ball.AddComponent<SphereCollider>();
        return world;
    }

    /// <summary>
    /// From y 10 the stack is struck at distances 6.5, 8.5 and 10, and a hit's y is simply 10 minus
    /// its distance.
    /// </summary>
    static readonly Ray Down = new(new Vector3(0, 10, 0), -Vector3.UnitY);

    /// <summary>
    /// Each bit of the mask admits one layer: ~0 admits all, 512 is 1 &lt;&lt; 9 and so the plane
    /// alone, and 1 &lt;&lt; 5 matches no object here. Colliders in front on other layers must not
    /// block the ray.
    /// </summary>
    [Theory]
    [InlineData(~0, "ball", 6.5f)]
    [InlineData(1 << 0, "box", 8.5f)]
    [InlineData(512, "plane", 10f)]
    [InlineData(1 << 5, null, 0f)]
    public void Nearest_hit_honours_the_layer_mask(int mask, string expected, float distance)
    {
        Stack();
        bool hit = Physics.Raycast(Down, out var h, float.PositiveInfinity, mask);
        Assert.Equal(expected != null, hit);
        if (!hit) return;
        Assert.Equal(expected, h.collider.name);
        Assert.Equal(distance, h.distance, 3);
        Assert.Equal(new Vector3(0, 10 - distance, 0), h.point);
        Assert.Equal(Vector3.UnitY, h.normal);
    }

    [Fact]
    public void RaycastAll_lists_every_hit_nearest_first_and_max_distance_cuts()
    {
        Stack();
        Assert.Equal(new[] { "ball", "box", "plane" }, Physics.RaycastAll(Down).Select(h => h.collider.name));
        // The box at 8.5 is within the limit of 9 and the plane at 10 is beyond it.
        Assert.Equal(new[] { "ball", "box" }, Physics.RaycastAll(Down, 9f).Select(h => h.collider.name));
    }

    // A unit box stretched 4× along its x, then turned 90° about y: it spans z −2..2 and x −0.5..0.5.
    [Theory]
    [InlineData(0, 0, -10, 0, 0, 1, 8f, 0, 0, -1)]
    [InlineData(-10, 0, 1.5f, 1, 0, 0, 9.5f, -1, 0, 0)]
    [InlineData(-10, 0, 2.5f, 1, 0, 0, -1f, 0, 0, 0)]
    [InlineData(0, 10, 1.9f, 0, -1, 0, 9.5f, 0, 1, 0)]
    public void Rotated_and_scaled_box(float ox, float oy, float oz, float dx, float dy, float dz, float distance, float nx, float ny, float nz)
    {
        // The first ray starts at z -10 and meets the end at -2 after 8. The second and third run
        // along x at z 1.5 and 2.5, so only the second is within the box's reach. The last comes
        // down at z 1.9 onto the top at 0.5, after 9.5.
        new World();
        var go = new GameObject("long");
        go.transform.localScale = new Vector3(4, 1, 1);
        go.transform.localEulerAngles = new Vector3(0, 90, 0);
        go.AddComponent<BoxCollider>();

        bool hit = Physics.Raycast(new Ray(new Vector3(ox, oy, oz), new Vector3(dx, dy, dz)), out var h);
        // A negative distance in the data stands for an expected miss.
        Assert.Equal(distance >= 0, hit);
        if (!hit) return;
        Assert.Equal(distance, h.distance, 3);
        // Compared with a tolerance because turning the box leaves rounding error in the normal.
        Assert.True(Vector3.Distance(new Vector3(nx, ny, nz), h.normal) < 1e-4f, $"normal {h.normal}");
    }

    [Theory]
    [InlineData(4.9f, 0, 10, true)]
    [InlineData(5.1f, 0, 10, false)]
    [InlineData(0, 2.9f, 10, true)]   // the parent scales z by 0.6: the plane spans z −3..3
    [InlineData(0, 3.1f, 10, false)]
    [InlineData(500, 500, 0, true)]   // zero size: endless
    public void Plane_is_a_finite_rectangle_unless_sized_zero(float x, float z, float planeSize, bool expected)
    {
        new World();
        var parent = new GameObject("board");
        parent.transform.localScale = new Vector3(1, 1, 0.6f);
        var go = new GameObject("plane") { layer = 9 };
        // With false the plane keeps its local values and so takes on the parent's scale: half of
        // 10 * 0.6 is 3 along z, while x keeps its 5.
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<PlaneCollider>().size = new Vector2(planeSize, planeSize);

        Assert.Equal(expected, Physics.Raycast(new Ray(new Vector3(x, 5, z), -Vector3.UnitY), out var h, float.PositiveInfinity, 512));
        // Struck from below it faces the ray.
        Assert.Equal(expected, Physics.Raycast(new Ray(new Vector3(x, -5, z), Vector3.UnitY), out h, float.PositiveInfinity, 512));
        // h now holds the second cast, the one from below, so the normal points down.
        if (expected) Assert.Equal(-Vector3.UnitY, h.normal);
    }

    [Fact]
    public void Only_enabled_colliders_of_active_live_objects_are_struck()
    {
        var world = new World();
        var go = new GameObject("box");
        var box = go.AddComponent<BoxCollider>();
        var ray = new Ray(new Vector3(0, 5, 0), -Vector3.UnitY);
        Assert.True(Physics.Raycast(ray));

        // Each switch is undone before the next is tried, so every miss has a single cause.
        box.enabled = false;
        Assert.False(Physics.Raycast(ray));
        box.enabled = true;
        go.SetActive(false);
        Assert.False(Physics.Raycast(ray));
        go.SetActive(true);
        GameObject.Destroy(go);
        // Destroy alone is not enough here; the step carries it out.
        world.Step(0.016f);
        Assert.False(Physics.Raycast(ray));

        // A template outside every scene is not in the physics world.
        var proto = GameObject.CreatePrototype("proto");
        proto.AddComponent<BoxCollider>();
        Assert.False(Physics.Raycast(ray));
        // The copy enters the scene even though its template never did, so the same ray now hits.
        GameObject.Instantiate(proto);
        Assert.True(Physics.Raycast(ray));
    }
}
