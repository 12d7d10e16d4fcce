/*
 * Holds an object's local placement and its links to parent and children, and works out world
 * placement from them on demand. Local setters store a value and bump one shared version;
 * localToWorldMatrix compares that version with its own stamp and, when they differ, recomputes up
 * the parent chain. World setters convert into the parent's space and then go through the local
 * setters. The tree edits keep parentTransform, the parent's childList and the scene's root list
 * in step, and also tell the scene manager that the hierarchy changed.
 */
using System.Numerics;

namespace Brimvale.Engine;

/// <summary>
/// Placement of an object: local position, rotation and scale relative to its parent, and the ordered
/// children. Axes follow the usual game-engine convention: x right, y up, z forward (left-handed);
/// Euler angles are degrees applied z, then x, then y. Matrices are System.Numerics row-vector
/// matrices: world = scale * rotation * translation * parent's world.
/// </summary>
public class Transform : Component
{
    // Bumped on every change anywhere; cached world matrices are valid while it stands still.
    static long globalVersion;
    internal static long Version => Interlocked.Read(ref globalVersion);
    /// <summary>
    /// One counter serves all transforms, so a moved parent need not notify its descendants: their
    /// stamps simply stop matching. A subclass that feeds other values into LocalOrigin must call
    /// this when they change, or stale matrices are returned.
    /// </summary>
    protected static void Touch() => Interlocked.Increment(ref globalVersion);

    internal Transform parentTransform;
    internal List<Transform> childList = new();

    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    /// <summary>
    /// The angles last set, or null once the rotation was set as a quaternion, when they are
    /// derived from localRot instead. Setting z to 450 reads back 450, where ToEuler would give 90.
    /// </summary>
    Vector3? eulerHint = Vector3.Zero;

    /// <summary>
    /// The shared version starts at 0 and only rises, so -1 forces a computation on the first read.
    /// </summary>
    long cachedVersion = -1;
    Matrix4x4 cachedWorld;

    public Transform parent => parentTransform;
    public IReadOnlyList<Transform> children => childList;
    public int childCount => childList.Count;
    public Transform GetChild(int index) => childList[index];

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform != null) t = t.parentTransform;
            return t;
        }
    }

    public virtual Vector3 localPosition
    {
        get => localPos;
        set { localPos = value; Touch(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { localRot = Quaternion.Normalize(value); eulerHint = null; Touch(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { localScl = value; Touch(); }
    }

    /// <summary>Local rotation as Euler degrees; reads back exactly what was set, turns beyond 360 included.</summary>
    public Vector3 localEulerAngles
    {
        get => eulerHint ?? ToEuler(localRot);
        set { localRot = FromEuler(value); eulerHint = value; Touch(); }
    }

    public static Quaternion FromEuler(Vector3 degrees)
    {
        const float d = MathF.PI / 180f;
        return Quaternion.CreateFromYawPitchRoll(degrees.Y * d, degrees.X * d, degrees.Z * d);
    }

    /// <summary>
    /// Inverts FromEuler by reading the angles from matrix cells, where M32 is minus the sine of
    /// the pitch. Negative results are wrapped, so -10 comes back as 350.
    /// </summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        var m = Matrix4x4.CreateFromQuaternion(q);
        const float r = 180f / MathF.PI;
        // Rounding can push the sine slightly past 1, and Asin would then return NaN.
        float pitch = MathF.Asin(Math.Clamp(-m.M32, -1f, 1f));
        float yaw, roll;
        if (MathF.Abs(m.M32) < 0.9999f)
        {
            yaw = MathF.Atan2(m.M31, m.M33);
            roll = MathF.Atan2(m.M12, m.M22);
        }
        else
        {
            // Within about a degree of straight up or down, yaw and roll turn about the same axis
            // and can't be told apart. Roll is set to 0 and yaw takes the combined turn: pitch 90,
            // yaw 50, roll 20 comes back as about 90, 30, 0.
            yaw = MathF.Atan2(-m.M13, m.M11);
            roll = 0;
        }
        return new Vector3(Wrap(pitch * r), Wrap(yaw * r), Wrap(roll * r));
        static float Wrap(float a) => a < 0 ? a + 360f : a;
    }

    /// <summary>Translation of this object relative to its parent's origin (rect transforms derive it from anchors).</summary>
    protected virtual Vector3 LocalOrigin() => localPos;

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(LocalOrigin());

    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            // Read once, before computing: if another change lands meanwhile, the stamp is already
            // old and the next read recomputes.
            long v = Version;
            if (cachedVersion != v)
            {
                cachedWorld = parentTransform == null ? LocalMatrix : LocalMatrix * parentTransform.localToWorldMatrix;
                cachedVersion = v;
            }
            return cachedWorld;
        }
    }

    /// <summary>
    /// A matrix with no inverse, such as one with a zero scale on an axis, yields identity, so
    /// InverseTransformPoint then returns its input unchanged.
    /// </summary>
    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => localToWorldMatrix.Translation;
        set => localPosition = parentTransform == null ? value : Vector3.Transform(value, parentTransform.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get => parentTransform == null ? localRot : localRot * parentTransform.rotation;
        set => localRotation = parentTransform == null ? value : value * Quaternion.Inverse(parentTransform.rotation);
    }

    public Vector3 eulerAngles
    {
        get => parentTransform == null ? localEulerAngles : ToEuler(rotation);
        set => rotation = FromEuler(value);
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            // Scales multiply per axis and rotations take no part: (1,3,1) under (2,1,1) gives
            // (2,3,1).
            for (var p = parentTransform; p != null; p = p.parentTransform) s *= p.localScl;
            return s;
        }
    }

    public Vector3 forward => Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rotation));
    public Vector3 right => Vector3.Normalize(Vector3.Transform(Vector3.UnitX, rotation));
    public Vector3 up => Vector3.Normalize(Vector3.Transform(Vector3.UnitY, rotation));

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, rotation);

    public void Translate(Vector3 delta) => localPosition = localPos + delta;

    /// <summary>Turns the object so its +z axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var dir = target - position;
        // A target closer than 0.00001 units gives no usable direction, and normalizing a zero
        // vector would produce NaN, so the rotation is left alone.
        if (dir.LengthSquared() < 1e-10f) return;
        rotation = LookRotation(dir, worldUp);
    }

    public static Quaternion LookRotation(Vector3 forwardDir, Vector3 upDir)
    {
        var z = Vector3.Normalize(forwardDir);
        var x = Vector3.Cross(upDir, z);
        // When up and forward are parallel their cross product vanishes, so the x axis stands in
        // for up. Looking along +y with up +y gives right (0,0,1) and up (1,0,0).
        if (x.LengthSquared() < 1e-10f) x = Vector3.Cross(Vector3.UnitX, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        // The axes are the rows because vectors multiply from the left, which sends +z to the
        // forward direction.
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the world placement is kept.</summary>
    public void SetParent(Transform newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        // Runs before anything is changed, so a refused parent, this transform itself included,
        // leaves the tree intact.
        for (var p = newParent; p != null; p = p.parentTransform)
            if (p == this) throw new InvalidOperationException($"cannot parent {gameObject.name} under its own descendant");

        // World values, scene and activity must be captured here, since they depend on the old
        // parent chain that is about to be cut.
        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        Vector3 worldScale = lossyScale;

        var oldScene = gameObject.scene;
        bool wasLive = gameObject.IsLive;
        var world = wasLive ? gameObject.World : null;
        var before = wasLive ? gameObject.CollectActivity() : null;

        if (parentTransform != null) parentTransform.childList.Remove(this);
        else gameObject.rootScene?.RemoveRoot(gameObject);

        parentTransform = newParent;
        if (newParent != null) newParent.childList.Add(this);
        else (oldScene ?? World.Current?.Scenes.SpawnScene)?.AddRoot(gameObject);
        Touch();

        if (worldPositionStays)
        {
            rotation = worldRot;
            var ps = newParent?.lossyScale ?? Vector3.One;
            // Undoes the new parent's scale per axis: world 6 under a parent of 2 becomes local 3.
            // Under a scale near zero the world value is kept, avoiding a division by zero.
            localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
            position = worldPos;
        }

        (oldScene?.World ?? gameObject.World)?.Scenes.TouchHierarchy();
        // Each world's scene manager counts its own hierarchy version, so a parent from another
        // world needs a second bump.
        if (newParent != null && newParent.gameObject.World != oldScene?.World) newParent.gameObject.World?.Scenes.TouchHierarchy();
        // An object that was live already has its activity compared with the list taken earlier;
        // one that is live only through the move is brought alive.
        if (before != null) GameObject.ApplyActivityChanges(before);
        else if (gameObject.IsLive) gameObject.World.BringAlive(gameObject);
        static float Div(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;
    }

    /// <summary>
    /// Each segment takes the first direct child of that name, inactive or not, and never
    /// backtracks: with two children "a", "a/b" looks only under the first.
    /// </summary>
    public Transform Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        // Walked segment by segment over the string itself: animation events look paths up as they play.
        var t = this;
        var rest = path.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform next = null;
            var children = t.childList;
            for (int i = 0; i < children.Count; i++)
                if (part.SequenceEqual(children[i].gameObject.name)) { next = children[i]; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    public int GetSiblingIndex() => parentTransform?.childList.IndexOf(this) ?? gameObject.rootScene?.RootIndex(gameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parentTransform == null) { gameObject.rootScene?.MoveRoot(gameObject, index); return; }
        var list = parentTransform.childList;
        list.Remove(this);
        // The index counts positions after removal: in A, B, C, moving A to 1 gives B, A, C.
        // Clamping lets int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Touch();
        gameObject.World?.Scenes.TouchHierarchy();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Leaves the child with no parent and in no root list, so the caller must place it. Its local
    /// values stay, now relative to nothing.
    /// </summary>
    internal void RemoveChild(Transform child)
    {
        childList.Remove(child);
        child.parentTransform = null;
        Touch();
        gameObject.World?.Scenes.TouchHierarchy();
    }

    /// <summary>Visits this transform and all below it, depth first, parents before children.</summary>
    public void Walk(Action<Transform> visit)
    {
        visit(this);
        // The count is read again at each step, so children appended during the walk are visited
        // too, while removing one already visited skips its next sibling.
        for (int i = 0; i < childList.Count; i++) childList[i].Walk(visit);
    }

    /// <summary>
    /// A transform counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.parentTransform) if (t == other) return true;
        return false;
    }

    protected internal override void OnCloned(CloneMap map)
    {
        // Makes the copy compute its matrix from its own parent chain, even if the shared version
        // hasn't moved.
        cachedVersion = -1;
    }

    internal void CopyPlacementFrom(Transform other)
    {
        localPos = other.localPos;
        localRot = other.localRot;
        localScl = other.localScl;
        // Copied with the rotation so the angles read back the same, turns beyond 360 included.
        eulerHint = other.eulerHint;
        Touch();
    }
}
