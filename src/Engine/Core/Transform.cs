using System.Numerics;

namespace Tollmire.Engine;

/// <summary>
/// Placement of a scene object: local position, rotation and scale relative to the parent, and the
/// ordered children. Axes: x right, y up, z forward. The world matrix is cached and recomputed only
/// after a change to this transform or one of its ancestors.
/// </summary>
public sealed class Transform
{
    readonly SiblingList children_ = new();
    // This transform's slot in the list that holds it (its parent's children or its world's top level).
    internal int siblingSlot_ = -1;
    Vector3 localPosition_;
    Quaternion localRotation_ = Quaternion.Identity;
    Vector3 localScale_ = Vector3.One;
    Transform? parent_;
    Matrix4x4 world_ = Matrix4x4.Identity;
    bool worldDirty_;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    public SceneObject SceneObject { get; }
    public Transform? Parent => parent_;
    public int ChildCount => children_.Count;
    public Transform GetChild(int index) => children_[index];
    public IReadOnlyList<Transform> Children => children_;

    public Vector3 LocalPosition
    {
        get => localPosition_;
        set { localPosition_ = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation_;
        set { localRotation_ = Unit(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale_;
        set { localScale_ = value; MarkDirty(); }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale_) * Matrix4x4.CreateFromQuaternion(localRotation_) * Matrix4x4.CreateTranslation(localPosition_);

    /// <summary>Local-to-world matrix (row vectors: world = local * matrix).</summary>
    /// <remarks>
    /// Steps that run apart (<see cref="IStepApart"/>) may read the placement of a shared ancestor from
    /// several threads at once while nothing changes it. Each thread that finds the cache stale then
    /// computes the same matrix from the same values and stores the same bytes; the flag is cleared
    /// only after the store and read before the cache, so a thread that finds it clear reads a complete
    /// matrix.
    /// </remarks>
    public Matrix4x4 WorldMatrix
    {
        get
        {
            if (!Volatile.Read(ref worldDirty_)) return world_;
            var world = parent_ == null ? LocalMatrix : LocalMatrix * parent_.WorldMatrix;
            world_ = world;
            Volatile.Write(ref worldDirty_, false);
            return world;
        }
    }

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => LocalPosition = parent_ == null ? value : Vector3.Transform(value, Inverse(parent_.WorldMatrix));
    }

    public Quaternion Rotation
    {
        get => parent_ == null ? localRotation_ : Unit(parent_.Rotation * localRotation_);
        set => LocalRotation = parent_ == null ? value : Quaternion.Inverse(parent_.Rotation) * value;
    }

    /// <summary>World scale as the product of the scales up the chain (exact without skew).</summary>
    public Vector3 WorldScale => parent_ == null ? localScale_ : localScale_ * parent_.WorldScale;

    /// <summary>Rotation in degrees: x pitch, y yaw, z roll, applied roll, then pitch, then yaw.</summary>
    public Vector3 LocalEuler
    {
        get => MathUtil.ToEuler(localRotation_);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Euler
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 LocalToWorld(Vector3 local) => Vector3.Transform(local, WorldMatrix);
    public Vector3 WorldToLocal(Vector3 world) => Vector3.Transform(world, Inverse(WorldMatrix));
    public Vector3 LocalToWorldDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    /// <summary>Points the forward axis along <paramref name="direction"/>, keeping <paramref name="up"/> as close to up as it can.</summary>
    public void LookAlong(Vector3 direction, Vector3 up)
    {
        if (MathUtil.TryRotationAlong(direction, up, out var rotation)) Rotation = rotation;
    }

    public void LookAlong(Vector3 direction) => LookAlong(direction, Vector3.UnitY);

    public void FacePoint(Vector3 worldPoint) => LookAlong(worldPoint - Position, Vector3.UnitY);

    public void Translate(Vector3 delta) => Position += delta;

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (or to the top level for null).
    /// With <paramref name="keepWorldPose"/> the world position, rotation and scale stay as they were;
    /// otherwise the local values stay and the world pose follows the new parent.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == parent_) return;
        if (parent != null && parent.SceneObject.IsTemplate != SceneObject.IsTemplate)
            throw new InvalidOperationException($"Can't mix template and live objects: '{SceneObject.Name}' under '{parent.SceneObject.Name}'");
        for (var p = parent; p != null; p = p.parent_)
            if (p == this) throw new InvalidOperationException($"Can't parent '{SceneObject.Name}' under its own descendant '{parent!.SceneObject.Name}'");

        Vector3 position = Position, scale = WorldScale;
        Quaternion rotation = Rotation;
        bool wasActive = SceneObject.ActiveInTree;

        if (parent_ != null) parent_.children_.Remove(this);
        else SceneObject.World.RemoveRoot(SceneObject);
        parent_ = parent;
        if (parent != null) parent.children_.Add(this);
        else SceneObject.World.AddRoot(SceneObject);
        MarkDirty();

        if (keepWorldPose)
        {
            Position = position;
            Rotation = rotation;
            var parentScale = parent?.WorldScale ?? Vector3.One;
            LocalScale = new Vector3(SafeDivide(scale.X, parentScale.X), SafeDivide(scale.Y, parentScale.Y), SafeDivide(scale.Z, parentScale.Z));
        }
        SceneObject.OnHierarchyActiveMayHaveChanged(wasActive);
    }

    public int IndexAmongSiblings() => Siblings.IndexOf(this);

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void MoveToIndex(int index)
    {
        var list = Siblings;
        if (!list.Remove(this)) return; // a template's top: it has no siblings
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    SiblingList Siblings => parent_ != null ? parent_.children_ : SceneObject.World.RootTransforms;

    public void MoveToLast() => MoveToIndex(int.MaxValue);
    public void MoveToFirst() => MoveToIndex(0);

    /// <summary>Finds a descendant by a path of child names separated by "/".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.children_)
                if (child.SceneObject.Name == part) { next = child; break; }
            if (next == null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.parent_) if (p == other) return true;
        return false;
    }

    internal void DetachForDestroy()
    {
        parent_?.children_.Remove(this);
        parent_ = null;
    }

    /// <summary>
    /// Grows with every change of any transform's placement or parent, in every world. A cache of world
    /// placements (the physics queries' tree) that saw the same count has nothing to bring up to date.
    /// </summary>
    public static long ChangeCount { get; private set; }

    // Set on the threads of steps that run apart while they run: a shared count written from many cores
    // would cost more than their work, so the world counts their changes once, after them.
    [ThreadStatic] static bool changesCountedLater_;

    internal static void CountChangesLater(bool later) => changesCountedLater_ = later;
    internal static void CountChange() => ChangeCount++;

    internal void MarkDirty()
    {
        if (!changesCountedLater_) ChangeCount++;
        if (worldDirty_) return;
        worldDirty_ = true;
        children_.MarkDirty();
    }

    static float SafeDivide(float a, float b) => b == 0 ? 0 : a / b;

    static Quaternion Unit(Quaternion q)
    {
        var len = q.Length();
        return len > 0 ? Quaternion.Multiply(q, 1f / len) : Quaternion.Identity;
    }

    static Matrix4x4 Inverse(Matrix4x4 m) => Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
}
