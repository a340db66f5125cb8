/*
 * Stores local position, rotation and scale with parent and child links, and computes world values
 * by climbing the parents on each read, so there is no cache to refresh. Setters for world values
 * convert through the parent and write local ones. A link has two halves, Parent and the parent's
 * child list, which SetParent, DetachForDestroy and TakeOver must change together. An object
 * without a parent is kept in its scene's root list instead, and SetParent moves it between the
 * two before refreshing activation.
 */
using System.Numerics;

namespace Engine.Core;

/// <summary>
/// Position, rotation and scale in a hierarchy. Local values are stored; world values are computed
/// through the parent chain (row vectors: world = local * parent world).
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public IReadOnlyList<Transform> Children => _children;

    public int ChildCount => _children.Count;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent != null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    /// <summary>
    /// RectTransform overrides this to derive the position from its anchors, so the world
    /// calculations read the property and not the field.
    /// </summary>
    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        // Normalized because the matrix and Euler conversions expect a unit quaternion.
        set => _localRotation = Quaternion.Normalize(value);
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    [Serialization.NotSerialized]
    public Vector3 LocalEulerAngles
    {
        // Angles come back from 0 up to 360, so a yaw set to -90 reads as about 270.
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            // Scale × rotation × translation, without the two full matrix products: each rotation row scaled by
            // its axis, the position as the last row. The world pass reads this for every renderer each frame.
            var local = Matrix4x4.CreateFromQuaternion(LocalRotation);
            var scale = LocalScale;
            (local.M11, local.M12, local.M13) = (local.M11 * scale.X, local.M12 * scale.X, local.M13 * scale.X);
            (local.M21, local.M22, local.M23) = (local.M21 * scale.Y, local.M22 * scale.Y, local.M23 * scale.Y);
            (local.M31, local.M32, local.M33) = (local.M31 * scale.Z, local.M32 * scale.Z, local.M33 * scale.Z);
            local.Translation = LocalPosition;
            // Recurses to the root, so the cost of a read grows with depth.
            return Parent == null ? local : local * Parent.LocalToWorldMatrix;
        }
    }

    /// <summary>
    /// A zero scale on an axis, here or in an ancestor, leaves no inverse; identity is returned
    /// then, and InverseTransformPoint gives its input back.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    [Serialization.NotSerialized]
    public Vector3 Position
    {
        get => LocalToWorldMatrix.Translation;
        // The parent's inverse matrix undoes its scale and rotation too: under an unrotated parent
        // at x = 10 with scale 2, world x = 14 is stored as local x = 2.
        set => LocalPosition = Parent == null ? value : Parent.InverseTransformPoint(value);
    }

    [Serialization.NotSerialized]
    public Quaternion Rotation
    {
        // Concatenate applies its first argument first: local, then parent. The setter appends the
        // parent's inverse to solve for the local rotation.
        get => Parent == null ? LocalRotation : Quaternion.Concatenate(LocalRotation, Parent.Rotation);
        set => LocalRotation = Parent == null ? value : Quaternion.Concatenate(value, Quaternion.Inverse(Parent.Rotation));
    }

    [Serialization.NotSerialized]
    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>
    /// A per-axis product that leaves rotation out: local (3, 1, 1) under (2, 1, 1) gives (6, 1,
    /// 1). Under a rotated, unevenly scaled parent it can differ from the scale in the matrix.
    /// </summary>
    public Vector3 LossyScale => Parent == null ? LocalScale : LocalScale * Parent.LossyScale;

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);

    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Transform GetChild(int index) => _children[index];

    /// <summary>
    /// Roots take their index from the scene's root list, or 0 when there is no scene.
    /// </summary>
    public int GetSiblingIndex() => Parent?._children.IndexOf(this) ?? (GameObject.Scene?.RootIndexOf(GameObject) ?? 0);

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            GameObject.Scene?.MoveRoot(GameObject, index);
            return;
        }

        Parent._children.Remove(this);
        // The clamp runs after the removal, so Count excludes this transform: among three
        // siblings, index 10 becomes 2, the last place.
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// A transform counts as a child of itself, which SetParent relies on to refuse making it its
    /// own parent.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Finds a descendant by a path of child names separated by "/".</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            // Each part searches one level down and takes the first child of that name, active or
            // not. An empty path returns this transform itself.
            current = current._children.FirstOrDefault(c => c.GameObject.Name == part);
            if (current == null)
            {
                return null;
            }
        }

        return current;
    }

    /// <summary>Moves this transform under <paramref name="parent"/> (null: to the scene's roots).</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        // A loop in the parent chain would keep walks such as Root from ending.
        if (parent != null && parent.IsChildOf(this))
        {
            throw new InvalidOperationException("cannot parent " + Name + " under its own descendant " + parent.Name);
        }

        // World values are read before the links change, since each is computed through the
        // current Parent.
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        // Also read before unlinking, as it is found through the root. An object leaving its
        // parent for the top level thus stays in its scene; the active scene is used when it had
        // none.
        var scene = GameObject.Scene;
        if (Parent == null)
        {
            scene?.RemoveRoot(GameObject);
        }
        else
        {
            Parent._children.Remove(this);
        }

        Parent = parent;
        if (parent == null)
        {
            (scene ?? Frame.Player.RequireCurrent().Scenes.ActiveScene).AddRoot(GameObject);
        }
        else
        {
            parent._children.Add(this);
            GameObject.OwnerScene = null;
        }

        // The setters now convert through the new parent; a world scale of 6 under a parent scale
        // of 2 becomes 3 locally. Without this step the local values stay and the object moves
        // with its new parent's space.
        if (worldPositionStays)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y), Divide(worldScale.Z, parentScale.Z));
        }

        // The new ancestors may differ in active state, so this must follow the relinking.
        GameObject.RefreshActivationTree();
        OnParentChanged();
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>
    /// Uses the rotation alone, so unlike TransformPoint it keeps the vector's length and ignores
    /// position and scale.
    /// </summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>
    /// The offset is in world axes, whatever way the object is turned.
    /// </summary>
    public void Translate(Vector3 offset) => Position += offset;

    /// <summary>
    /// The new turn is applied before the existing rotation, so it goes around the object's own
    /// axes.
    /// </summary>
    public void Rotate(Vector3 eulerDegrees) => LocalRotation = Quaternion.Concatenate(EulerMath.FromEuler(eulerDegrees), LocalRotation);

    /// <summary>Turns the forward axis toward a world point.</summary>
    public void LookAt(Vector3 target)
    {
        var direction = target - Position;
        // A target within about 1e-6 units gives no usable direction, and normalizing a zero
        // vector would yield NaN, so the rotation is left alone.
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        direction = Vector3.Normalize(direction);
        var yaw = MathF.Atan2(direction.X, direction.Z);
        // Negated because a positive turn around X tips forward downwards: a target straight above
        // gives a pitch of -90 degrees. The clamp keeps rounding from pushing Asin outside its
        // range.
        var pitch = -MathF.Asin(Math.Clamp(direction.Y, -1f, 1f));
        Rotation = Quaternion.CreateFromYawPitchRoll(yaw, pitch, 0);
    }

    /// <summary>
    /// Unlinks this transform from its parent or the scene's root list; its own children stay
    /// attached to it.
    /// </summary>
    internal void DetachForDestroy()
    {
        if (Parent != null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            GameObject.Scene?.RemoveRoot(GameObject);
        }
    }

    /// <summary>Takes the place of another transform on the same object (plain transform to rectangle transform).</summary>
    internal virtual void TakeOver(Transform previous)
    {
        // Copies fields directly, bypassing the virtual LocalPosition; RectTransform's override
        // then converts the position to its anchors.
        _localPosition = previous._localPosition;
        _localRotation = previous._localRotation;
        _localScale = previous._localScale;
        Parent = previous.Parent;
        if (Parent != null)
        {
            // Reusing the slot keeps the sibling index. A root needs no such step, because scenes
            // list the GameObject and not its transform.
            var index = Parent._children.IndexOf(previous);
            Parent._children[index] = this;
        }

        _children.AddRange(previous._children);
        foreach (var child in _children)
        {
            child.Parent = this;
        }

        // Cleared so that the children are listed under one transform, matching their new Parent.
        previous._children.Clear();
    }

    /// <summary>Hook for subclasses whose layout depends on the parent.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>
    /// With a divisor near zero the value passes through undivided, so a parent scale of 0 does not
    /// give an infinite local scale.
    /// </summary>
    private static float Divide(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;
}
