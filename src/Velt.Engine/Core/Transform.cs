using System.Numerics;

namespace Velt.Engine;

/// <summary>
/// Position, rotation and scale of a scene object, local to its parent. World values are derived
/// through the parent chain and cached until this transform or one above it changes.
/// </summary>
public sealed class Transform
{
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Transform? _parent;
    // Made with the first child: most objects of a crowd (a runner's spine, a checkpoint's spawn
    // point) never have one.
    private List<Transform>? _children;
    // Its index among its parent's children: the hierarchy order of two objects is read from it.
    internal int childSlot;
    private Matrix4x4 _world = Matrix4x4.Identity;
    private bool _worldDirty = true;
    // True when every child is known to be dirty already, so an invalidation need not visit them.
    // A dirty transform's whole subtree is dirty: a child is only made clean through its parent.
    private bool _childrenDirty;

    internal Transform(SceneObject owner) => SceneObject = owner;

    public SceneObject SceneObject { get; }

    public Transform? Parent => _parent;

    public IReadOnlyList<Transform> Children => (IReadOnlyList<Transform>?)_children ?? [];

    public int ChildCount => _children?.Count ?? 0;

    /// <summary>The children for the engine's own walks (indexed, so no enumerator is boxed); null while there are none.</summary>
    internal List<Transform>? ChildList => _children;

    // Writing the value a transform already holds (bit for bit) changes nothing: a runner standing
    // still is then not a moved object for the physics world, whose contacts it would otherwise redo.
    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (Same(_localPosition, value)) return;
            _localPosition = value;
            Invalidate();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            var normalized = Quaternion.Normalize(value);
            if (Same(_localRotation, normalized)) return;
            _localRotation = normalized;
            Invalidate();
        }
    }

    private static bool Same(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) =>
        Same(new Vector3(a.X, a.Y, a.Z), new Vector3(b.X, b.Y, b.Z))
        && BitConverter.SingleToInt32Bits(a.W) == BitConverter.SingleToInt32Bits(b.W);

    public Vector3 LocalScale
    {
        get => _localScale;
        set { _localScale = value; Invalidate(); }
    }

    /// <summary>Local to world matrix (System.Numerics row-vector convention).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            if (_worldDirty)
            {
                var local = Matrix4x4.CreateScale(_localScale)
                    * Matrix4x4.CreateFromQuaternion(_localRotation)
                    * Matrix4x4.CreateTranslation(_localPosition);
                if (_parent is null)
                {
                    _world = local;
                }
                else
                {
                    _world = local * _parent.LocalToWorld;
                    _parent._childrenDirty = false;
                }
                _worldDirty = false;
            }
            return _world;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World scale, ignoring any shear that rotated parents with uneven scale would add.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _localScale * _parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) =>
        Matrix4x4.Invert(LocalToWorld, out var inverse) ? Vector3.Transform(world, inverse) : world - Position;

    /// <summary>Turns the transform so that its forward (local Z) axis points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3 worldUp)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f) return;
        Rotation = LookRotation(Vector3.Normalize(direction), worldUp);
    }

    /// <summary>The rotation whose forward is <paramref name="forward"/> and whose up leans to <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-12f)
        {
            // Forward is parallel to up: any right axis perpendicular to forward will do.
            right = Vector3.Cross(MathF.Abs(forward.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, forward);
        }
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>Re-parents; with <paramref name="keepWorld"/> the world position, rotation and scale stay.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p is not null; p = p._parent)
        {
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("A transform cannot be parented under itself.");
        }
        // Read only when kept: a crowd's models and spines are parented by the thousand with their local values.
        var worldPosition = keepWorld ? Position : default;
        var worldRotation = keepWorld ? Rotation : default;
        var worldScale = keepWorld ? LossyScale : default;
        bool wasActive = SceneObject.ActiveInHierarchy;
        _parent?.RemoveChild(this);
        _parent = parent;
        parent?.AddChild(this);
        SceneObject.OnParentChanged();
        if (keepWorld)
        {
            _localPosition = parent is null ? worldPosition : parent.InverseTransformPoint(worldPosition);
            _localRotation = parent is null ? worldRotation : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
                parentScale.X == 0 ? worldScale.X : worldScale.X / parentScale.X,
                parentScale.Y == 0 ? worldScale.Y : worldScale.Y / parentScale.Y,
                parentScale.Z == 0 ? worldScale.Z : worldScale.Z / parentScale.Z);
        }
        Invalidate();
        SceneObject.Runtime.Lifecycle.ActivationChanged(SceneObject, wasActive);
    }

    /// <summary>Puts a transform that was just made, with no components yet, last under <paramref name="parent"/>.</summary>
    internal void AttachNew(Transform parent)
    {
        _parent = parent;
        parent.AddChild(this);
    }

    private void AddChild(Transform child)
    {
        var children = _children ??= new List<Transform>(1);
        child.childSlot = children.Count;
        children.Add(child);
    }

    private void RemoveChild(Transform child)
    {
        var children = _children!;
        int slot = child.childSlot;
        if ((uint)slot >= (uint)children.Count || !ReferenceEquals(children[slot], child)) slot = children.IndexOf(child);
        if (slot < 0) return;
        children.RemoveAt(slot);
        for (int i = slot; i < children.Count; i++) children[i].childSlot = i;
    }

    internal void DetachForDestroy()
    {
        _parent?.RemoveChild(this);
        _parent = null;
    }

    private void Invalidate()
    {
        if (_worldDirty) return;
        _worldDirty = true;
        if (SceneObject.colliders.Length > 0) SceneObject.Runtime.Physics.NoteMoved(SceneObject);
        // A runner moved every step has a model below it that nothing reads between steps.
        if (_childrenDirty) return;
        var children = _children;
        if (children is null) return;
        for (int i = 0; i < children.Count; i++) children[i].Invalidate();
        _childrenDirty = true;
    }
}
