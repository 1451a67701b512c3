using System.Numerics;

namespace Engine.Scene;

/// <summary>Position, rotation and scale of a scene object, and its place in the hierarchy.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public IReadOnlyList<Transform> Children => _children;

    internal List<Transform> ChildList => _children;

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.Parent is not null) t = t.Parent;
            return t;
        }
    }

    /// <summary>The user interface's record of this object from its last build; null where the build did not reach.</summary>
    internal UI.UINode? UINode;

    public Vector3 LocalPosition { get => _localPosition; set { _localPosition = value; Moved(); } }
    public Quaternion LocalRotation { get => _localRotation; set { _localRotation = value; Moved(); } }
    public Vector3 LocalScale { get => _localScale; set { _localScale = value; Moved(); } }

    private void Moved()
    {
        OnTransformChanged();
        if (UINode is { } n) UI.UIInvalidation.Moved(n);
    }

    /// <summary>Local-to-world matrix (row vectors, as System.Numerics uses them).</summary>
    public Matrix4x4 LocalToWorld
    {
        get
        {
            var m = LocalMatrix;
            for (var p = Parent; p is not null; p = p.Parent) m *= p.LocalMatrix;
            return m;
        }
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Vector3.Transform(_localPosition, Parent.LocalToWorld);
        set => LocalPosition = Parent is null ? value : InverseTransformPoint(Parent, value);
    }

    public Quaternion Rotation
    {
        get
        {
            var r = _localRotation;
            for (var p = Parent; p is not null; p = p.Parent) r = p._localRotation * r;
            return r;
        }
        set
        {
            var parentRotation = Parent?.Rotation ?? Quaternion.Identity;
            LocalRotation = Quaternion.Inverse(parentRotation) * value;
        }
    }

    /// <summary>The world scale, ignoring rotation skew.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = Parent; p is not null; p = p.Parent) s *= p._localScale;
            return s;
        }
    }

    public int GetSiblingIndex() => Parent is null ? SceneGraph.RootIndex(this) : Parent._children.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = Parent is null ? SceneGraph.RootList : Parent._children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        UI.UIInvalidation.Hierarchy(this);
        OnHierarchyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform GetChild(int index) => _children[index];

    /// <summary>Finds a descendant by a path of names separated by '/', inactive ones included.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var current = this;
        // The path is walked in place, one name between slashes at a time: a lookup allocates nothing.
        var rest = path.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            Transform? next = null;
            var children = current._children;
            for (var i = 0; i < children.Count; i++)
            {
                var c = children[i];
                if (!c.IsDestroyed && part.SequenceEqual(c.GameObject.Name)) { next = c; break; }
            }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t is not null; t = t.Parent) if (t == other) return true;
        return false;
    }

    /// <summary>Moves this object under <paramref name="parent"/> (null: to the roots), keeping its world placement when asked.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        if (parent is not null && parent.IsChildOf(this)) throw new InvalidOperationException("cannot parent an object to its own descendant");
        var worldPos = Position;
        var worldRot = Rotation;
        var worldScale = LossyScale;
        UI.UIInvalidation.Hierarchy(this);
        if (Parent is null) SceneGraph.RootList.Remove(this);
        else Parent._children.Remove(this);
        Parent = parent;
        if (parent is null) SceneGraph.RootList.Add(this);
        else parent._children.Add(this);
        if (worldPositionStays)
        {
            Position = worldPos;
            Rotation = worldRot;
            var ps = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(worldScale.X, ps.X), SafeDiv(worldScale.Y, ps.Y), SafeDiv(worldScale.Z, ps.Z));
        }
        UI.UIInvalidation.Hierarchy(this);
        UI.UISystem.ParentChanged();
        OnHierarchyChanged();
        SceneGraph.OnParentChanged(GameObject);
    }

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorld);

    public Vector3 InverseTransformPoint(Vector3 world) => InverseTransformPoint(this, world);

    internal void RemoveChildInternal(Transform child) => _children.Remove(child);

    /// <summary>Hook for subclasses that cache derived geometry.</summary>
    protected virtual void OnTransformChanged() { }

    protected virtual void OnHierarchyChanged() { }

    private static Vector3 InverseTransformPoint(Transform space, Vector3 world)
    {
        // A zero scale (a hidden window) has no inverse: fall back to the offset from the origin
        // so nothing turns into NaN.
        if (Matrix4x4.Invert(space.LocalToWorld, out var inv)) return Vector3.Transform(world, inv);
        return world - space.Position;
    }

    private static float SafeDiv(float a, float b) => b == 0 ? a : a / b;
}
