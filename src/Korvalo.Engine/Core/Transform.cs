using System.Numerics;

namespace Korvalo.Engine;

public enum Space { World, Self }

/// <summary>
/// Position, rotation and scale in a parent/child hierarchy. World values are cached and recomputed only after
/// a change marks the transform (and its descendants) dirty. Non-finite values are refused at the call.
/// </summary>
public class Transform : Component
{
    Vector3 localPos;
    Quaternion localRot = Quaternion.Identity;
    Vector3 localScl = Vector3.One;
    Transform? parentTransform;
    internal readonly List<Transform> children = new();

    bool dirty = true;
    bool inverseDirty = true;

    /// <summary>
    /// Counts the changes of the world pose and scale (this transform's or an ancestor's), for readers that keep a
    /// copy: a reader that saw version v and read the pose then (which cleans the cache) sees a later version
    /// after any change, because a clean transform counts up when it is marked dirty.
    /// </summary>
    internal uint poseVersion = 1;
    Matrix4x4 world = Matrix4x4.Identity;
    Matrix4x4 worldInverse = Matrix4x4.Identity;
    Quaternion worldRot = Quaternion.Identity;

    readonly GameObject ownerObject;

    protected internal Transform(GameObject owner) => ownerObject = owner;

    internal GameObject OwnerObject => ownerObject;

    public Transform? parent
    {
        get => parentTransform;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentTransform is not null) t = t.parentTransform;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];

    /// <summary>The direct child of that name, or a path of names separated by '/'.</summary>
    public Transform? Find(string path)
    {
        Transform? t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t!.children)
                if (c.gameObject.name == part) { next = c; break; }
            if (next is null) return null;
            t = next;
        }
        return t;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.parentTransform)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="newParent"/> (null: a scene root). With
    /// <paramref name="worldPositionStays"/> the world pose is kept, else the local values are.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parentTransform) return;
        if (newParent is not null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"cannot parent '{gameObject.name}' under its own descendant '{newParent.gameObject.name}'");
        if (gameObject.isDestroyed && newParent is not null) return;

        Vector3 wp = default; Quaternion wr = default; Vector3 ws = default;
        if (worldPositionStays) { wp = position; wr = rotation; ws = lossyScale; }

        var scene = gameObject.scene;
        bool wasActive = gameObject.activeInHierarchy;
        if (parentTransform is not null) parentTransform.children.Remove(this);
        else scene.RemoveRoot(gameObject);
        parentTransform = newParent;
        if (newParent is not null) newParent.children.Add(this);
        else scene.AddRoot(gameObject);

        if (worldPositionStays)
        {
            if (newParent is null) { localPos = wp; localRot = wr; localScl = ws; }
            else
            {
                var inv = Quaternion.Inverse(newParent.rotation);
                localRot = Quaternion.Normalize(inv * wr);
                localPos = newParent.InverseTransformPoint(wp);
                var ps = newParent.lossyScale;
                localScl = new Vector3(SafeDiv(ws.X, ps.X), SafeDiv(ws.Y, ps.Y), SafeDiv(ws.Z, ps.Z));
            }
        }
        MarkDirty();

        bool nowActive = gameObject.activeSelf && (newParent is null || newParent.gameObject.activeInHierarchy);
        if (nowActive != wasActive)
        {
            if (nowActive) scene.Activate(gameObject);
            else scene.Deactivate(gameObject);
        }
        else if (!nowActive) gameObject.activeInHierarchyFlag = false;
        OnParentChanged();
    }

    /// <summary>Called after the parent changed (rectangle transforms re-resolve their layout).</summary>
    protected virtual void OnParentChanged() { }

    static float SafeDiv(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public int GetSiblingIndex()
    {
        if (parentTransform is not null) return parentTransform.children.IndexOf(this);
        return gameObject.scene.roots.IndexOf(gameObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (parentTransform is null) { gameObject.scene.SetRootIndex(gameObject, index); return; }
        var list = parentTransform.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 localPosition
    {
        get => localPos;
        set { RequireFinite(value, "localPosition"); localPos = value; MarkDirty(); }
    }

    public Quaternion localRotation
    {
        get => localRot;
        set { RequireFinite(value, "localRotation"); localRot = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 localScale
    {
        get => localScl;
        set { RequireFinite(value, "localScale"); localScl = value; MarkDirty(); }
    }

    public Vector3 localEulerAngles
    {
        get => localRot.eulerAngles;
        set => localRotation = Quaternion.Euler(value);
    }

    public Vector3 position
    {
        get { EnsureWorld(); return world.Translation; }
        set
        {
            RequireFinite(value, "position");
            localPos = parentTransform is null ? value : parentTransform.InverseTransformPoint(value);
            MarkDirty();
        }
    }

    public Quaternion rotation
    {
        get { EnsureWorld(); return worldRot; }
        set
        {
            RequireFinite(value, "rotation");
            var q = Quaternion.Normalize(value);
            localRot = parentTransform is null ? q : Quaternion.Normalize(Quaternion.Inverse(parentTransform.rotation) * q);
            MarkDirty();
        }
    }

    public Vector3 eulerAngles
    {
        get => rotation.eulerAngles;
        set => rotation = Quaternion.Euler(value);
    }

    /// <summary>World scale, ignoring skew (the product of the local scales up the hierarchy).</summary>
    public Vector3 lossyScale
    {
        get
        {
            var s = localScl;
            for (var p = parentTransform; p is not null; p = p.parentTransform) s *= p.localScl;
            return s;
        }
    }

    public Vector3 forward
    {
        get => rotation * Vector3.UnitZ;
        set => rotation = Quaternion.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 right => rotation * Vector3.UnitX;
    public Vector3 up => rotation * Vector3.UnitY;

    /// <summary>Local-to-world matrix (row vectors: p' = p × M).</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get { EnsureWorld(); return world; }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            EnsureWorld();
            if (inverseDirty)
            {
                Matrix4x4.Invert(world, out worldInverse);
                inverseDirty = false;
            }
            return worldInverse;
        }
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 d) => rotation * d;
    public Vector3 InverseTransformDirection(Vector3 d) => Quaternion.Inverse(rotation) * d;
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, localToWorldMatrix);

    public void SetPositionAndRotation(Vector3 p, Quaternion q)
    {
        rotation = q;
        position = p;
    }

    public void Translate(Vector3 offset, Space relativeTo = Space.Self) =>
        position += relativeTo == Space.Self ? TransformDirection(offset) : offset;

    /// <summary>Rotates by Euler angles in degrees, about the local axes (Self) or the world axes (World).</summary>
    public void Rotate(Vector3 eulers, Space relativeTo = Space.Self)
    {
        var q = Quaternion.Euler(eulers);
        if (relativeTo == Space.Self) localRotation = localRot * q;
        else rotation = q * rotation;
    }

    public void Rotate(float x, float y, float z, Space relativeTo = Space.Self) => Rotate(new Vector3(x, y, z), relativeTo);

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var q = Quaternion.AngleAxis(degrees, relativeTo == Space.Self ? TransformDirection(axis) : axis);
        rotation = q * rotation;
    }

    /// <summary>Turns the forward axis toward a world point, keeping up as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 worldPoint, Vector3 worldUp)
    {
        var dir = worldPoint - position;
        if (dir.LengthSquared() < 1e-12f) return;
        rotation = Quaternion.LookRotation(dir, worldUp);
    }

    public void LookAt(Vector3 worldPoint) => LookAt(worldPoint, Vector3.UnitY);
    public void LookAt(Transform target) => LookAt(target.position, Vector3.UnitY);

    // A dirty transform always has dirty descendants (a child cleans its parent before itself), so marking
    // can stop at the first transform that is already dirty.
    internal void MarkDirty()
    {
        if (dirty) return;
        dirty = true;
        poseVersion++;
        inverseDirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    void EnsureWorld()
    {
        if (!dirty) return;
        var local = Matrix4x4.CreateScale(localScl) * Matrix4x4.CreateFromQuaternion(localRot) * Matrix4x4.CreateTranslation(localPos);
        if (parentTransform is null)
        {
            world = local;
            worldRot = localRot;
        }
        else
        {
            world = local * parentTransform.localToWorldMatrix;
            worldRot = Quaternion.Normalize(parentTransform.rotation * localRot);
        }
        dirty = false;
        inverseDirty = true;
    }

    static void RequireFinite(Vector3 v, string what)
    {
        if (!v.IsFinite()) throw new ArgumentException($"{what} must be finite, got {v}");
    }

    static void RequireFinite(Quaternion q, string what)
    {
        if (!q.IsFinite()) throw new ArgumentException($"{what} must be finite, got {q}");
        if (q.LengthSquared() < 1e-12f) throw new ArgumentException($"{what} must not be a zero quaternion");
    }
}
