using System.Numerics;

namespace Vellmoor.Engine;

/// <summary>Place of a scene object in the hierarchy and in space. Every scene object has exactly one.</summary>
public class Transform : Component
{
    private readonly List<Transform> _children = [];
    private System.Collections.ObjectModel.ReadOnlyCollection<Transform>? _childrenView;
    private Transform? _parent;

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public Transform? Parent => _parent;
    // A read-only view: scripts reach this list, and adding to the live one would corrupt the hierarchy.
    public IReadOnlyList<Transform> Children => _childrenView ??= _children.AsReadOnly();
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 WorldMatrix => _parent is null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    public Vector3 Position
    {
        get => WorldMatrix.Translation;
        set
        {
            if (_parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inverse);
            LocalPosition = Vector3.Transform(value, inverse);
        }
    }

    public Quaternion Rotation
    {
        get => _parent is null ? LocalRotation : LocalRotation * _parent.Rotation;
        set => LocalRotation = _parent is null ? value : value * Quaternion.Inverse(_parent.Rotation);
    }

    public Vector3 LossyScale => _parent is null ? LocalScale : LocalScale * _parent.LossyScale;

    /// <summary>Moves this object under a new parent (null: a root object), keeping its local values.</summary>
    public void SetParent(Transform? parent)
    {
        if (parent == _parent) return;
        for (var p = parent; p is not null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"cannot parent {Name} under its own descendant");
        var wasActive = SceneObject.ActiveInHierarchy;
        var runtime = SceneObject.Runtime;
        if (_parent is null) runtime.RemoveRoot(SceneObject);
        else _parent._children.Remove(this);
        _parent = parent;
        if (parent is null) runtime.AddRoot(SceneObject);
        else parent._children.Add(this);
        if (wasActive != SceneObject.ActiveInHierarchy) runtime.HierarchyActivationChanged(SceneObject);
    }

    public int GetSiblingIndex() => _parent?._children.IndexOf(this) ?? SceneObject.Runtime.RootIndex(SceneObject);

    public void SetAsLastSibling()
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Add(this);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is null) return;
        _parent._children.Remove(this);
        _parent._children.Insert(Math.Clamp(index, 0, _parent._children.Count), this);
    }

    /// <summary>Finds a descendant by a path of child names such as "ContentRoot/ButtonOne/Button".</summary>
    public Transform? Find(string path)
    {
        // Animation looks children up by path every frame: no splitting or lambdas here.
        var current = this;
        foreach (var range in path.AsSpan().Split('/'))
        {
            var part = path.AsSpan()[range];
            if (part.IsEmpty) continue;
            Transform? next = null;
            foreach (var child in current._children)
                if (part.SequenceEqual(child.Name))
                {
                    next = child;
                    break;
                }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    internal void DetachForDestroy()
    {
        if (_parent is null) SceneObject.Runtime.RemoveRoot(SceneObject);
        else _parent._children.Remove(this);
        _parent = null;
    }

    /// <summary>Copies place and hierarchy from the transform this one replaces.</summary>
    internal void TakeOver(Transform old)
    {
        LocalPosition = old.LocalPosition;
        LocalRotation = old.LocalRotation;
        LocalScale = old.LocalScale;
        _parent = old._parent;
        _children.AddRange(old._children);
        foreach (var child in _children) child._parent = this;
        if (_parent is not null) _parent._children[_parent._children.IndexOf(old)] = this;
    }
}
