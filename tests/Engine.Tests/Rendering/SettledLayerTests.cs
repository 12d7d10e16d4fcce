using System.Numerics;
using Brimvale.Engine;
using Brimvale.Engine.Desktop;

namespace Brimvale.Engine.Tests.Rendering;

/// <summary>
/// Which meshes the settled picture holds and when it is redrawn. Only the bookkeeping runs here;
/// the drawing itself needs a window.
/// </summary>
public class SettledLayerTests
{
    readonly World world = new(new ManualWallClock());
    readonly SettledLayer layer = new();
    readonly List<MeshRenderer> opaque = new(), live = new(), settled = new();
    Matrix4x4 viewProj = Matrix4x4.CreateTranslation(0, 0, 5);

    MeshRenderer Add(string name, bool skinned = false)
    {
        var go = new GameObject(name);
        MeshRenderer mr = skinned ? go.AddComponent<SkinnedMeshRenderer>() : go.AddComponent<MeshRenderer>();
        mr.mesh = new Mesh { triangles = new int[SettledLayer.MinSettledIndices] };
        mr.material = new Material(Color.white);
        opaque.Add(mr);
        return mr;
    }

    (bool use, bool rebuild) Frame()
        => layer.Sort(opaque, viewProj, -Vector3.UnitY, Vector3.One, new Vector3(0.5f), Color.black, 540, 960, live, settled);

    static string Names(List<MeshRenderer> list) => string.Join(",", list.Select(m => m.gameObject.name));

    [Fact]
    public void Still_rigid_meshes_settle_into_one_picture_and_skinned_ones_stay_live()
    {
        Add("ground"); Add("tree"); Add("hero", skinned: true);
        var frames = Enumerable.Range(0, SettledLayer.SettleFrames + 3).Select(_ => (Frame(), Names(live), Names(settled))).ToList();

        // Not settled yet: drawn as usual.
        Assert.Equal(((false, false), "ground,tree,hero", ""), frames[0]);
        // Settled: the picture is drawn once, then only copied.
        Assert.Equal(((true, true), "hero", "ground,tree"), frames[SettledLayer.SettleFrames]);
        Assert.All(frames.Skip(SettledLayer.SettleFrames + 1), f => Assert.Equal(((true, false), "hero", "ground,tree"), f));
    }

    [Fact]
    public void A_change_takes_a_mesh_out_of_the_picture_until_it_stands_still_again()
    {
        Add("ground"); var tree = Add("tree");
        for (int i = 0; i < 4; i++) Frame();

        tree.transform.position = new Vector3(1, 0, 0);
        Assert.Equal((true, true), Frame());
        Assert.Equal(("tree", "ground"), (Names(live), Names(settled)));
        tree.transform.position = new Vector3(2, 0, 0);
        Assert.Equal((true, false), Frame()); // still moving: the picture without it still holds

        for (int i = 0; i < SettledLayer.SettleFrames - 1; i++) Frame();
        Assert.Equal((true, true), Frame()); // settled again: redrawn with it
        Assert.Equal(("", "ground,tree"), (Names(live), Names(settled)));

        tree.material.SetFloat("_hit", 1); // a hit flash is a change too
        Assert.Equal((true, true), Frame());
        Assert.Equal("tree", Names(live));
    }

    [Fact]
    public void Camera_moves_and_a_changed_list_redraw_or_drop_the_picture()
    {
        Add("ground"); Add("tree");
        for (int i = 0; i < 4; i++) Frame();

        // While the camera moves everything is drawn as usual; once it stands still the picture is redrawn.
        for (int i = 0; i < 3; i++)
        {
            viewProj = Matrix4x4.CreateTranslation(0, i + 1, 5);
            Assert.Equal((false, false), Frame());
        }
        for (int i = 0; i < SettledLayer.SettleFrames - 1; i++) Assert.Equal((false, false), Frame());
        Assert.Equal((true, true), Frame());
        Assert.Equal((true, false), Frame());

        Add("rock"); // a new object: nothing counts as settled until the list stands still
        Assert.Equal((false, false), Frame());
        Assert.Equal("ground,tree,rock", Names(live));
    }

    [Fact]
    public void Light_meshes_are_not_worth_a_picture()
    {
        Add("marker").mesh.triangles = new int[300];
        for (int i = 0; i < 5; i++) Assert.Equal((false, false), Frame());
        Assert.Equal("marker", Names(live));
    }
}
