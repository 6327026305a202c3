/*
 * Stores local position, rotation and scale, and works out world values on each read by walking up
 * the Parent links. Nothing is cached, so a change to an ancestor shows at once in its
 * descendants, at a cost that grows with depth. World setters convert through the parent and store
 * local values. SetParent passes the change to the host, while sibling order is edited here, or by
 * the scene for a root.
 */
using System.Numerics;

namespace Engine.Hosting;

/// <summary>An object's place in the hierarchy and in space: parent, ordered children, local position, rotation and scale.</summary>
public sealed class Transform
{
    internal readonly List<Transform> ChildList = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    /// <summary>
    /// The angles as last set, or null once the rotation is set directly. The quaternion alone
    /// could not give them back: 730 and 10 degrees about one axis are the same rotation.
    /// </summary>
    private Vector3? _eulerHint;

    internal Transform(SceneObject owner)
    {
        Object = owner;
    }

    public SceneObject Object { get; }

    public Transform? Parent { get; internal set; }

    public int ChildCount => ChildList.Count;

    /// <summary>The children in order; objects marked for destruction are already gone from it.</summary>
    public IReadOnlyList<Transform> Children => ChildList;

    public Transform Root
    {
        get
        {
            Transform t = this;
            while (t.Parent is not null)
            {
                t = t.Parent;
            }

            return t;
        }
    }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set => _localPosition = value;
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = value;
            _eulerHint = null;
        }
    }

    /// <summary>Degrees; applied about z, then x, then y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => _eulerHint ?? Rotations.ToEuler(_localRotation);
        set
        {
            _localRotation = Rotations.FromEuler(value);
            _eulerHint = value;
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>
    /// Points are row vectors, so the left factor acts first: with scale 2, no rotation and
    /// position (5,0,0), the point (1,0,0) goes to (7,0,0); translating before scaling would give
    /// (12,0,0).
    /// </summary>
    public Matrix4x4 LocalMatrix => Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set => _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// Quaternion products apply the right factor first, the reverse of the matrices above. The
    /// setter goes through LocalRotation, so remembered Euler angles are dropped.
    /// </summary>
    public Quaternion Rotation
    {
        get => Parent is null ? _localRotation : Quaternion.Normalize(Parent.Rotation * _localRotation);
        set => LocalRotation = Parent is null ? value : Quaternion.Normalize(Quaternion.Inverse(Parent.Rotation) * value);
    }

    public Vector3 EulerAngles => Rotations.ToEuler(Rotation);

    public Transform GetChild(int index) => ChildList[index];

    public int GetSiblingIndex() => Parent?.ChildList.IndexOf(this) ?? Object.Scene?.IndexOfRoot(Object) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            Object.Scene?.MoveRoot(Object, index);
            return;
        }

        List<Transform> list = Parent.ChildList;
        // Removing first makes the index the final place: in A, B, C, moving A to 2 leaves B, C
        // and gives B, C, A. The clamp turns int.MaxValue into the end.
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, WorldMatrix);

    /// <summary>
    /// A matrix with no inverse, such as one with a zero scale, gives the zero vector, which the
    /// Position setter of a child then stores.
    /// </summary>
    public Vector3 InverseTransformPoint(Vector3 world) => Matrix4x4.Invert(WorldMatrix, out Matrix4x4 inverse) ? Vector3.Transform(world, inverse) : Vector3.Zero;

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public bool IsChildOf(Transform other)
    {
        for (Transform? t = this; t is not null; t = t.Parent)
        {
            if (t == other)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Descendant by "a/b/c", through children in order, inactive ones included; null when absent.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        Transform current = this;
        // Empty parts are dropped, so "a//b" equals "a/b" and "/" gives this transform. The first
        // child with a matching name is taken without backtracking, so a later namesake is not
        // searched.
        foreach (string name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (Transform child in current.ChildList)
            {
                if (child.Object.Name == name)
                {
                    next = child;
                    break;
                }
            }

            if (next is null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>Names from the root down, joined by "/".</summary>
    public string GetPath()
    {
        if (Parent is null)
        {
            return Object.Name;
        }

        return Parent.GetPath() + "/" + Object.Name;
    }

    public void SetParent(Transform? parent, bool keepWorldPosition = true) => Object.Host.Reparent(this, parent, keepWorldPosition);

    internal void SetLocalFromWorld(Matrix4x4 world, Transform? newParent)
    {
        Matrix4x4 local = world;
        // World is local times parent, so the inverse goes on the right. If the parent has no
        // inverse, the world matrix is used as the local one.
        if (newParent is not null && Matrix4x4.Invert(newParent.WorldMatrix, out Matrix4x4 inverse))
        {
            local = world * inverse;
        }

        // A sheared matrix cannot be decomposed; scale and rotation then keep their old values and
        // only the position follows the matrix.
        if (Matrix4x4.Decompose(local, out Vector3 scale, out Quaternion rotation, out Vector3 translation))
        {
            _localScale = scale;
            LocalRotation = rotation;
        }

        _localPosition = translation;
    }

    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        // Copied field by field, because assigning through LocalRotation would clear these angles.
        _eulerHint = other._eulerHint;
    }

    public override string ToString() => GetPath();
}
