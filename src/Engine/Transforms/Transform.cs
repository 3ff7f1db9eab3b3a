using System.Numerics;
using Waystone.Engine.Mathematics;
using Waystone.Engine.Objects;

namespace Waystone.Engine.Transforms;

/// <summary>
/// Position, rotation and scale of a scene object and its place in the hierarchy. World values compose as
/// <c>world = parent * local</c>; matrices use System.Numerics' row-vector form (<c>v * M</c>).
/// World matrices are cached and invalidated down the subtree on any change.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    /// <summary>
    /// While this is true, the flags of all descendants are true as well; MarkDirty relies on that
    /// to stop early.
    /// </summary>
    private bool _worldDirty = true;

    /// <summary>Setting it is <see cref="SetParent(Transform?)"/>: the world position stays.</summary>
    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, worldPositionStays: true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent is not null)
            {
                t = t._parent;
            }

            return t;
        }
    }

    public int ChildCount => _children.Count;

    /// <summary>
    /// RectTransform overrides this with a value worked out from its anchors and has no access to
    /// the backing field, so LocalMatrix and Position go through the property.
    /// </summary>
    public virtual Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (_localPosition == value)
            {
                return;
            }

            _localPosition = value;
            MarkDirty();
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            // Normalizing before the comparison lets (0, 0, 0, 2) match a stored identity, so
            // nothing is marked stale.
            value = Quaternion.Normalize(value);
            if (_localRotation == value)
            {
                return;
            }

            _localRotation = value;
            MarkDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (_localScale == value)
            {
                return;
            }

            _localScale = value;
            MarkDirty();
        }
    }

    /// <summary>Euler angles in degrees (Z, then X, then Y), each in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => QuaternionMath.ToEuler(_localRotation);
        set => LocalRotation = QuaternionMath.Euler(value);
    }

    public Vector3 Position
    {
        // A root's world position is its local one: no need to build the matrix for it.
        get => _parent is null ? LocalPosition : LocalToWorldMatrix.Translation;
        // The parent's inverse matrix turns the world point into a local one: under an unrotated
        // parent at (10, 0, 0) with scale 2, setting (14, 0, 0) stores (2, 0, 0).
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        // Not cached: each read walks up to the root. Normalizing at each level keeps rounding
        // from building up in deep hierarchies.
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.Rotation * _localRotation);
        // Solves world = parent * local for local, hence the inverse on the left.
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => QuaternionMath.ToEuler(Rotation);
        set => Rotation = QuaternionMath.Euler(value);
    }

    /// <summary>World scale as the product of the local scales; exact unless a rotated parent is scaled unevenly.</summary>
    public Vector3 LossyScale => _parent is null ? _localScale : _parent.LossyScale * _localScale;

    public Vector3 Forward
    {
        get => Vector3.Transform(VectorMath.Forward, Rotation);
        set => Rotation = QuaternionMath.LookRotation(value);
    }

    public Vector3 Right => Vector3.Transform(VectorMath.Right, Rotation);

    public Vector3 Up => Vector3.Transform(VectorMath.Up, Rotation);

    /// <summary>
    /// With row vectors the leftmost matrix applies first: scale, then rotation, then translation.
    /// </summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                // Reading the parent's matrix refreshes stale ancestors first, so a node never
                // becomes clean under a stale parent.
                _localToWorld = _parent is null ? LocalMatrix : LocalMatrix * _parent.LocalToWorldMatrix;
                _worldDirty = false;
            }

            return _localToWorld;
        }
    }

    /// <summary>
    /// A zero scale on any axis leaves no inverse; identity is returned then, and
    /// InverseTransformPoint hands the world point back unchanged.
    /// </summary>
    public Matrix4x4 WorldToLocalMatrix => Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    /// <summary>Set whenever the transform or an ancestor moves, turns or scales; cleared by whoever watches it.</summary>
    public bool HasChanged { get; set; } = true;

    /// <summary>Moves whenever the world matrix goes stale, for caches of values derived from it.</summary>
    public int WorldVersion { get; private set; }

    public Transform GetChild(int index) => _children[index];

    public Vector3 TransformPoint(Vector3 localPoint) => Vector3.Transform(localPoint, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 worldPoint) => Vector3.Transform(worldPoint, WorldToLocalMatrix);

    /// <summary>Rotates a direction into world space; scale does not apply.</summary>
    public Vector3 TransformDirection(Vector3 localDirection) => Vector3.Transform(localDirection, Rotation);

    /// <summary>
    /// Undoes the rotation only, so the length is kept; InverseTransformVector also undoes the
    /// scale.
    /// </summary>
    public Vector3 InverseTransformDirection(Vector3 worldDirection) => Vector3.Transform(worldDirection, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector with rotation and scale but no translation.</summary>
    public Vector3 TransformVector(Vector3 localVector) => Vector3.TransformNormal(localVector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 worldVector) => Vector3.TransformNormal(worldVector, WorldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>
    /// Self turns the step by the world rotation but does not scale it, so a step of length 1
    /// covers one world unit even under a scaled parent.
    /// </summary>
    public void Translate(Vector3 translation, Space relativeTo = Space.Self) =>
        Position += relativeTo == Space.Self ? TransformDirection(translation) : translation;

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var delta = QuaternionMath.Euler(eulerDegrees);
        if (relativeTo == Space.Self)
        {
            // The right-hand factor applies first, so the turn is about the object's own axes; on
            // the left, as below, it is about the world axes.
            LocalRotation = _localRotation * delta;
        }
        else
        {
            Rotation = delta * Rotation;
        }
    }

    /// <summary>Turns the forward axis towards <paramref name="worldPosition"/>, keeping up as close to <paramref name="worldUp"/> as possible.</summary>
    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - Position;
        // A target at this very position gives no direction, so the rotation is left as it is.
        if (direction.LengthSquared() > 0f)
        {
            Rotation = QuaternionMath.LookRotation(direction, worldUp);
        }
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, VectorMath.Up);

    public void LookAt(Transform target) => LookAt(target.Position, VectorMath.Up);

    public bool IsChildOf(Transform ancestor)
    {
        // The walk starts at this transform, which therefore counts as its own child; SetParent
        // needs that to refuse parenting a transform to itself.
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The descendant at a slash-separated path of child names ("a/b/c"), or null.</summary>
    public Transform? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        // Empty segments are dropped, so "a//b" equals "a/b" and an empty path returns this
        // transform.
        foreach (var segment in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.SceneObject.Name == segment)
                {
                    // The first child with the name wins and there is no going back: if two
                    // children are called "a" and only the second holds "b", "a/b" gives null.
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

    public void SetParent(Transform? parent) => SetParent(parent, worldPositionStays: true);

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root of its scene). With
    /// <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise the local ones.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays)
    {
        var obj = SceneObject;
        // A null parent that is already null still goes on when the object has no root scene, so
        // that it gets registered as a root below.
        if (ReferenceEquals(parent, _parent) && (parent is not null || obj.RootScene is not null))
        {
            return;
        }

        if (parent is not null)
        {
            if (parent.IsDestroyed)
            {
                throw new InvalidOperationException("Cannot parent to a destroyed transform.");
            }

            if (!ReferenceEquals(parent.Context, Context))
            {
                throw new InvalidOperationException("Cannot parent across engine contexts.");
            }

            // A cycle would make the walks up the parent chain endless. Like the checks above,
            // this runs before any link changes, so a refused call leaves the hierarchy intact.
            if (parent.IsChildOf(this))
            {
                Context.Log.Error($"Cannot parent '{obj.Name}' under its own descendant '{parent.SceneObject.Name}'.", this);
                return;
            }
        }

        // World values depend on the parent link, so they are read before it changes.
        var worldPosition = Position;
        var worldRotation = Rotation;
        var worldScale = LossyScale;
        var scene = obj.Scene;

        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            obj.RootScene?.RemoveRoot(obj);
            obj.RootScene = null;
        }

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
        }
        else
        {
            // An object that had no scene goes to the one the context keeps for new objects.
            var target = scene ?? Context.Scenes.SceneForNewObjects;
            obj.RootScene = target;
            target.AddRoot(obj);
        }

        // Needed even when the local values stay the same, because the cached matrices include the
        // old parent.
        MarkDirty();
        Context.NoteHierarchyChanged();
        if (worldPositionStays)
        {
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            // Dividing by the new parent's scale keeps the product: world scale 4 under a parent
            // of scale 2 becomes local 2.
            LocalScale = new Vector3(SafeDivide(worldScale.X, parentScale.X), SafeDivide(worldScale.Y, parentScale.Y), SafeDivide(worldScale.Z, parentScale.Z));
            Position = worldPosition;
        }

        // Comes last, when the links and the pose are settled.
        obj.RefreshActivation();
    }

    public int GetSiblingIndex() => _parent is not null ? _parent._children.IndexOf(this) : SceneObject.RootScene?.IndexOfRoot(SceneObject) ?? 0;

    /// <summary>Moves this transform to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        // The order of root objects is held by the scene, not by a parent's child list.
        if (_parent is null)
        {
            SceneObject.RootScene?.MoveRoot(SceneObject, index);
            Context.NoteHierarchyChanged();
            return;
        }

        var siblings = _parent._children;
        // Removing first makes the index count among the remaining siblings: moving A to 2 in A,
        // B, C leaves B, C and inserts A at the end. SetAsLastSibling's int.MaxValue clamps to
        // that same slot.
        siblings.Remove(this);
        siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        Context.NoteHierarchyChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// A copy, so the caller can reparent or remove children while looping over it.
    /// </summary>
    internal Transform[] ChildrenSnapshot() => _children.Count == 0 ? Array.Empty<Transform>() : _children.ToArray();

    /// <summary>The children copied into a rented array (give it back to the shared pool); <paramref name="count"/> of them.</summary>
    internal Transform[] RentChildren(out int count)
    {
        count = _children.Count;
        var rented = System.Buffers.ArrayPool<Transform>.Shared.Rent(count);
        _children.CopyTo(rented);
        return rented;
    }

    /// <summary>
    /// Drops the list entry only: the child's own parent link stays, and no matrix is marked stale.
    /// </summary>
    internal void RemoveChildInternal(Transform child) => _children.Remove(child);

    /// <summary>Marks the cached world matrices of this subtree stale.</summary>
    protected void MarkDirty()
    {
        HasChanged = true;
        WorldVersion++;

        // A dirty node's descendants are dirty already: a clean child would have needed a clean parent.
        if (_worldDirty)
        {
            return;
        }

        _worldDirty = true;
        foreach (var child in _children)
        {
            child.MarkDirty();
        }
    }

    /// <summary>Takes the place of <paramref name="old"/> in the hierarchy when a rect transform replaces a plain one.</summary>
    internal void TakeOver(Transform old)
    {
        _parent = old._parent;
        if (_parent is not null)
        {
            // Writing into the same slot keeps the sibling order; the old transform must still be
            // in its parent's list.
            _parent._children[_parent._children.IndexOf(old)] = this;
        }

        foreach (var child in old._children)
        {
            // Children are relinked directly, since SetParent would rewrite their local values and
            // alter the list being looped over.
            child._parent = this;
            _children.Add(child);
        }

        old._children.Clear();
        old._parent = null;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        // Needs the parent link set above, because a rect transform measures from its parent's
        // rectangle: with default anchors in a 200 by 100 parent whose pivot is (0, 0), local
        // (130, 50) is stored as an anchored (30, 0).
        LocalPosition = old._localPosition;
        // A new transform starts out stale while adopted children may be clean. Clearing the flag
        // makes MarkDirty walk down to them instead of returning at once.
        _worldDirty = false;
        MarkDirty();
    }

    /// <summary>
    /// A zero parent scale cannot be divided out, so the world value is used as the local one
    /// rather than infinity or NaN.
    /// </summary>
    private static float SafeDivide(float value, float divisor) => divisor == 0f ? value : value / divisor;
}
