using System.Numerics;

namespace Brimvale.ContentBuilder.Models;

/// <summary>
/// The bone kit every unit shares: seven bones in a small tree under the unit's "model" object.
/// The game reaches the right hand by name (the muzzle "model/joint1/joint2/joint3/bullet"), so
/// torso, right arm and right hand are joint1, joint2 and joint3. Pivots are model-space points of
/// the bind pose at level-one size; a recipe may move them ("rig").
/// </summary>
public sealed class Rig
{
    public sealed record Bone(string Name, string Path, string Parent, Vector3 DefaultPivot);

    /// <summary>In skinning order: a part's "bone" is its index here.</summary>
    public static readonly Bone[] Bones =
    {
        new("body", "model/joint1", null, new(0, 0.8f, 0)),
        new("head", "model/joint1/head", "body", new(0, 1.55f, 0)),
        new("arm", "model/joint1/joint2", "body", new(0.55f, 1.4f, 0)),
        new("hand", "model/joint1/joint2/joint3", "arm", new(0.62f, 0.85f, 0.05f)),
        new("armL", "model/joint1/armL", "body", new(-0.55f, 1.4f, 0)),
        new("legL", "model/legL", null, new(-0.22f, 0.75f, 0)),
        new("legR", "model/legR", null, new(0.22f, 0.75f, 0)),
    };

    public static readonly string[] Names = Bones.Select(b => b.Name).ToArray();

    public static int IndexOf(string name) => Array.IndexOf(Names, name);

    /// <summary>The bone on the other side, for mirrored parts.</summary>
    public static string Mirror(string name) => name switch
    {
        "arm" or "hand" => "armL",
        "armL" => "arm",
        "legL" => "legR",
        "legR" => "legL",
        _ => name,
    };

    public readonly Vector3[] Pivots = Bones.Select(b => b.DefaultPivot).ToArray();

    /// <summary>A bone's place relative to its parent bone (or to "model").</summary>
    public Vector3 LocalPosition(int bone)
    {
        var parent = Bones[bone].Parent;
        return Pivots[bone] - (parent == null ? Vector3.Zero : Pivots[IndexOf(parent)]);
    }
}
