using System.Numerics;

namespace Brimvale.Engine;

/// <summary>Draws a mesh at its object's placement with one material per call.</summary>
public class MeshRenderer : Component
{
    public Mesh mesh;
    public Material[] materials = { new Material() };
    /// <summary>A soft round shadow on the ground under the object (units use it).</summary>
    public bool blobShadow;
    public float blobShadowRadius = 1f;

    public Material material
    {
        get => materials.Length > 0 ? materials[0] : null;
        set { if (materials.Length == 0) materials = new[] { value }; else materials[0] = value; }
    }

    // Each instance owns its materials, so one unit's outline or hit flash never lights the others.
    protected internal override void OnCloned(CloneMap map)
    {
        materials = materials.Select(m => m?.Clone()).ToArray();
    }
}

/// <summary>
/// A mesh whose vertices follow bones: each vertex belongs to the bone given by
/// <see cref="Mesh.boneIndices"/> and is drawn at that bone's placement (relative to this object
/// as laid out when <see cref="bindPoses"/> were taken).
/// </summary>
public sealed class SkinnedMeshRenderer : MeshRenderer
{
    public Transform[] bones = Array.Empty<Transform>();
    /// <summary>Inverse of each bone's placement relative to this object at bind time; identity when empty.</summary>
    public Matrix4x4[] bindPoses = Array.Empty<Matrix4x4>();

    protected internal override void OnCloned(CloneMap map)
    {
        base.OnCloned(map);
        bindPoses = (Matrix4x4[])bindPoses.Clone();
    }

    /// <summary>Takes the current placements of the bones as the bind pose.</summary>
    public void CaptureBindPoses()
    {
        var toLocal = transform.worldToLocalMatrix;
        bindPoses = bones.Select(b =>
        {
            var rel = b.localToWorldMatrix * toLocal;
            return Matrix4x4.Invert(rel, out var inv) ? inv : Matrix4x4.Identity;
        }).ToArray();
    }

    /// <summary>Matrix per bone that takes a bind-pose vertex (in this object's space) to world space.</summary>
    public void ComputeSkinMatrices(Span<Matrix4x4> result)
    {
        for (int i = 0; i < bones.Length && i < result.Length; i++)
        {
            var bind = i < bindPoses.Length ? bindPoses[i] : Matrix4x4.Identity;
            result[i] = bones[i] == null ? transform.localToWorldMatrix : bind * bones[i].localToWorldMatrix;
        }
    }
}

public enum LightType { Directional }

/// <summary>A directional light; the scene's first active one lights every lit material.</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Directional;
    public Color color = Color.white;
    public float intensity = 1f;
    public Color ambient = new(0.45f, 0.47f, 0.55f);
    /// <summary>World direction the light travels in (its +z axis).</summary>
    public Vector3 Direction => transform.forward;
}

public struct Ray
{
    public Vector3 origin, direction;
    public Ray(Vector3 origin, Vector3 direction) { this.origin = origin; this.direction = Vector3.Normalize(direction); }
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>
/// A perspective camera looking along its +z axis. Screen points are pixels of the drawing
/// surface with the origin at the bottom left (y up), the same as interface coordinates.
/// </summary>
public sealed class Camera : Component
{
    public float fieldOfView = 40f;   // vertical, degrees
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 500f;
    public Color backgroundColor = new(0.53f, 0.78f, 0.95f);
    /// <summary>Screen-shake offset in world units, added to the camera position when drawing (vibration nudge).</summary>
    public Vector3 shakeOffset;
    public int depth;

    /// <summary>The first active, enabled camera of the active scene (then of any scene); looked up again only when the hierarchy changed.</summary>
    public static Camera main
    {
        get
        {
            var world = World.Current;
            if (world == null) return null;
            var scenes = world.Scenes;
            if (scenes.mainCameraVersion == scenes.HierarchyVersion) return scenes.mainCamera;
            scenes.mainCamera = Find(scenes);
            scenes.mainCameraVersion = scenes.HierarchyVersion;
            return scenes.mainCamera;
        }
    }

    static Camera Find(SceneManager scenes)
    {
        var order = scenes.SearchOrder();
        for (int s = 0; s < order.Count; s++)
        {
            var roots = order[s].Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                var cam = roots[i].GetComponentInChildren<Camera>();
                if (cam != null && cam.enabled) return cam;
            }
        }
        return null;
    }

    Vector2 Screen => World?.ScreenSize ?? new Vector2(540, 960);
    public float aspect => Screen.X / Math.Max(1f, Screen.Y);

    /// <summary>World → view: view space has x right, y up, z forward (left-handed).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(transform.rotation) * Matrix4x4.CreateTranslation(transform.position + shakeOffset);
            return Matrix4x4.Invert(world, out var view) ? view : Matrix4x4.Identity;
        }
    }

    /// <summary>View → clip (OpenGL depth range −1..1) for a left-handed view space.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float f = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
            float n = nearClipPlane, fa = farClipPlane;
            return new Matrix4x4(
                f / aspect, 0, 0, 0,
                0, f, 0, 0,
                0, 0, (fa + n) / (fa - n), 1,
                0, 0, -2 * fa * n / (fa - n), 0);
        }
    }

    public Ray ScreenPointToRay(Vector2 screenPoint)
    {
        var s = Screen;
        float ndcX = 2 * screenPoint.X / s.X - 1;
        float ndcY = 2 * screenPoint.Y / s.Y - 1;
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var dirView = new Vector3(ndcX * tan * aspect, ndcY * tan, 1);
        var dir = Vector3.Transform(dirView, transform.rotation);
        return new Ray(transform.position, dir);
    }

    /// <summary>Screen pixel position (x, y) and view depth (z) of a world point.</summary>
    public Vector3 WorldToScreenPoint(Vector3 p)
    {
        var clip = Vector4.Transform(new Vector4(p, 1), ViewMatrix * ProjectionMatrix);
        if (MathF.Abs(clip.W) < 1e-6f) return new Vector3(-1, -1, 0);
        var s = Screen;
        return new Vector3((clip.X / clip.W + 1) / 2 * s.X, (clip.Y / clip.W + 1) / 2 * s.Y, clip.W);
    }
}
