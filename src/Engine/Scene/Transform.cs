using System.Numerics;

namespace Engine.Scene;

/// <summary>Position, rotation and scale of an object relative to its parent, and the ordered children.</summary>
public class Transform : Component, ISlotted
{
    // Shared by every transform without children (most of them): readers see it, writers go through
    // OwnChildren, so a leaf object costs no list of its own.
    private static readonly SlotList<Transform> _noChildren = new();
    private SlotList<Transform>? _children;
    private int _siblingSlot;
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    /// <summary>
    /// Bumped by every change of parent or sibling order anywhere, so draw orders cached by the
    /// renderer know when to sort again without walking the tree each frame.
    /// </summary>
    internal static int HierarchyVersion;

    /// <summary>
    /// Bumped by every change of any transform's placement (and of a rect transform's anchors, pivot
    /// or size), so the renderer can tell a frame where nothing moved without visiting each object.
    /// </summary>
    internal static int ChangeVersion;

    /// <summary>
    /// Set on the transforms the UI draws through (a graphic's own, or any above one): only their
    /// changes are told to the UI, so objects outside every canvas cost it nothing.
    /// </summary>
    internal object? UiMark;

    /// <summary>Told of every placement change (false) or hierarchy change (true) of a transform with a UI mark.</summary>
    internal static Action<Transform, bool>? UiChanged;

    /// <summary>
    /// Told of a change of a UI-marked transform's own position, rotation or scale (its rectangle
    /// kept), which moves what is below it rigidly; without it such a change goes to <see cref="UiChanged"/>.
    /// </summary>
    internal static Action<Transform>? UiMoved;

    /// <summary>A placement change: the flag, the version and the UI's own tracking.</summary>
    private protected void MarkMoved()
    {
        hasChanged = true;
        ChangeVersion++;
        if (UiMark is null) return;
        if (UiMoved is { } moved) moved(this);
        else UiChanged?.Invoke(this, false);
    }

    /// <summary>Set by every change of position, rotation, scale or parent; only its readers clear it.</summary>
    public bool hasChanged { get; set; } = true;

    public Transform? parent
    {
        get => _parent;
        set => SetParent(value, true);
    }

    public Transform root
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

    public int childCount => Children.Count;

    public virtual Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            if (!FiniteValue.Is(value))
            {
                Refuse(nameof(localPosition), value);
                return;
            }
            _localPosition = value;
            MarkMoved();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            if (!FiniteValue.Is(value))
            {
                Refuse(nameof(localRotation), value);
                return;
            }
            _localRotation = VectorMath.SafeNormalize(value);
            MarkMoved();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (!FiniteValue.Is(value))
            {
                Refuse(nameof(localScale), value);
                return;
            }
            _localScale = value;
            MarkMoved();
        }
    }

    public Vector3 localEulerAngles
    {
        get => VectorMath.ToEuler(_localRotation);
        set
        {
            if (FiniteValue.Is(value)) localRotation = VectorMath.Euler(value);
            else Refuse(nameof(localEulerAngles), value);
        }
    }

    /// <summary>Local to world, for row vectors (System.Numerics' convention).</summary>
    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    public Matrix4x4 worldMatrix => _parent is null ? localMatrix : localMatrix * _parent.worldMatrix;

    public Matrix4x4 worldToLocalMatrix => Matrix4x4.Invert(worldMatrix, out var inv) ? inv : Matrix4x4.Identity;

    public Vector3 position
    {
        get => _parent is null ? _localPosition : Vector3.Transform(_localPosition, _parent.worldMatrix);
        set => localPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion rotation
    {
        get => _parent is null ? _localRotation : Quaternion.Normalize(_parent.rotation * _localRotation);
        set => localRotation = _parent is null ? value : Quaternion.Inverse(_parent.rotation) * value;
    }

    public Vector3 eulerAngles
    {
        get => VectorMath.ToEuler(rotation);
        set
        {
            if (FiniteValue.Is(value)) rotation = VectorMath.Euler(value);
            else Refuse(nameof(eulerAngles), value);
        }
    }

    /// <summary>World scale, ignoring any skew a rotated non-uniform parent brings.</summary>
    public Vector3 lossyScale => _parent is null ? _localScale : _localScale * _parent.lossyScale;

    public Vector3 forward
    {
        get => Vector3.Transform(VectorMath.Forward, rotation);
        set => rotation = VectorMath.LookRotation(value);
    }

    public Vector3 right => Vector3.Transform(VectorMath.Right, rotation);

    public Vector3 up => Vector3.Transform(VectorMath.Up, rotation);

    public Transform GetChild(int index)
    {
        if (index < 0 || index >= Children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"\"{name}\" has {Children.Count} children");
        }
        return Children[index];
    }

    /// <summary>A descendant by path of child names ("a/b").</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path) || IsDestroyed)
        {
            return null;
        }
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.Children)
            {
                if (child.name == part)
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

    public bool IsChildOf(Transform? other)
    {
        for (var t = this; t is not null; t = t._parent)
        {
            if (ReferenceEquals(t, other))
            {
                return true;
            }
        }
        return false;
    }

    public void SetParent(Transform? newParent) => SetParent(newParent, true);

    public void SetParent(Transform? newParent, bool worldPositionStays)
    {
        if (IsDestroyed || gameObject is null)
        {
            return;
        }
        if (newParent is not null && newParent.IsDestroyed)
        {
            EngineConsole.LogWarning($"SetParent of \"{name}\": the new parent is destroyed");
            return;
        }
        if (ReferenceEquals(newParent, _parent))
        {
            return;
        }
        if (newParent is not null && newParent.IsChildOf(this))
        {
            EngineConsole.LogError($"SetParent of \"{name}\" under its own descendant \"{newParent.name}\" refused");
            return;
        }
        var worldPos = position;
        var worldRot = rotation;
        var worldScale = lossyScale;
        var wasActive = gameObject.activeInHierarchy;
        var oldScene = root.gameObject.RootScene;
        // Siblings' places change under the old parent and the new one: the UI sorts again when it draws through either.
        bool uiHierarchy = UiMark is not null || _parent?.UiMark is not null || newParent?.UiMark is not null;

        if (_parent is null)
        {
            SceneManager.RemoveRoot(gameObject);
        }
        else
        {
            _parent.Children.Remove(this);
        }
        _parent = newParent;
        hasChanged = true;
        ChangeVersion++;
        HierarchyVersion++;
        if (uiHierarchy) UiChanged?.Invoke(this, true);
        if (newParent is null)
        {
            SceneManager.AddRoot(gameObject, oldScene ?? SceneManager.GetActiveScene());
        }
        else
        {
            newParent.OwnChildren.Add(this);
        }

        if (worldPositionStays)
        {
            position = worldPos;
            rotation = worldRot;
            var parentScale = newParent?.lossyScale ?? Vector3.One;
            localScale = new Vector3(
                SafeDivide(worldScale.X, parentScale.X),
                SafeDivide(worldScale.Y, parentScale.Y),
                SafeDivide(worldScale.Z, parentScale.Z));
        }
        OnParentChanged();

        var nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive)
        {
            if (nowActive)
            {
                SceneObject.Activate(gameObject);
            }
            else
            {
                SceneObject.Deactivate(gameObject);
            }
        }
    }

    public int GetSiblingIndex() => _parent?.Children.IndexOf(this) ?? SceneManager.RootIndex(gameObject);

    public void SetSiblingIndex(int index)
    {
        if (IsDestroyed)
        {
            return;
        }
        if (UiMark is not null || _parent?.UiMark is not null) UiChanged?.Invoke(this, true);
        if (_parent is null)
        {
            HierarchyVersion++;
            SceneManager.SetRootIndex(gameObject, index);
            return;
        }
        HierarchyVersion++;
        _parent.OwnChildren.Insert(index, this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void DetachChildren()
    {
        foreach (var child in Children.ToArray())
        {
            child.SetParent(null, true);
        }
    }

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, worldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, worldToLocalMatrix);

    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) => Vector3.Transform(direction, Quaternion.Inverse(rotation));

    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, worldMatrix);

    public void Translate(Vector3 translation, Space relativeTo = Space.Self)
    {
        position += relativeTo == Space.Self ? TransformDirection(translation) : translation;
    }

    public void Rotate(Vector3 eulerDegrees, Space relativeTo = Space.Self)
    {
        var delta = VectorMath.Euler(eulerDegrees);
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * delta;
        }
        else
        {
            rotation = delta * rotation;
        }
    }

    public void Rotate(Vector3 axis, float degrees, Space relativeTo = Space.Self)
    {
        var a = VectorMath.SafeNormalize(axis);
        if (a == Vector3.Zero)
        {
            return;
        }
        var delta = Quaternion.CreateFromAxisAngle(a, degrees * VectorMath.Deg2Rad);
        if (relativeTo == Space.Self)
        {
            localRotation = _localRotation * delta;
        }
        else
        {
            rotation = delta * rotation;
        }
    }

    public void LookAt(Vector3 worldPosition) => LookAt(worldPosition, VectorMath.Up);

    public void LookAt(Vector3 worldPosition, Vector3 worldUp)
    {
        var direction = worldPosition - position;
        if (VectorMath.SafeNormalize(direction) == Vector3.Zero)
        {
            return;
        }
        rotation = VectorMath.LookRotation(direction, worldUp);
    }

    public void LookAt(Transform target) => LookAt(target.position, VectorMath.Up);

    public void SetPositionAndRotation(Vector3 worldPosition, Quaternion worldRotation)
    {
        position = worldPosition;
        rotation = worldRotation;
    }

    /// <summary>
    /// A pose handed back by a physics step: finite, its rotation of unit length, so it is taken as it is
    /// with one change mark for both (a step writes hundreds of them).
    /// </summary>
    internal void SetPoseFromStep(Vector3 worldPosition, Quaternion worldRotation)
    {
        if (_parent is not null || GetType() != typeof(Transform))
        {
            SetPositionAndRotation(worldPosition, worldRotation);
            return;
        }
        _localPosition = worldPosition;
        _localRotation = worldRotation;
        MarkMoved();
    }

    public override void CloneFrom(Component source, CloneMap map)
    {
        if (source is Transform t)
        {
            _localPosition = t._localPosition;
            _localRotation = t._localRotation;
            _localScale = t._localScale;
        }
    }

    /// <summary>Lets rect transforms refresh what depends on the parent.</summary>
    protected virtual void OnParentChanged()
    {
    }

    /// <summary>Moves a plain transform's place in the tree and its values onto this one.</summary>
    internal virtual void TakeOver(Transform old)
    {
        _localPosition = old._localPosition;
        _localRotation = old._localRotation;
        _localScale = old._localScale;
        _parent = old._parent;
        _parent?.Children.Replace(old, this);
        var children = old.Children.ToArray();
        old._children?.Clear();
        foreach (var child in children)
        {
            child._parent = this;
            OwnChildren.Add(child);
        }
        old._parent = null;
    }

    internal void DetachForDestroy()
    {
        if (UiMark is not null || _parent?.UiMark is not null) UiChanged?.Invoke(this, true);
        _parent?.Children.Remove(this);
        _parent = null;
    }

    internal void ParentSilently(Transform? newParent)
    {
        if (UiMark is not null || _parent?.UiMark is not null || newParent?.UiMark is not null) UiChanged?.Invoke(this, true);
        if (_parent is null)
        {
            SceneManager.RemoveRoot(gameObject);
        }
        else
        {
            _parent.Children.Remove(this);
        }
        _parent = newParent;
        newParent?.OwnChildren.Add(this);
    }

    internal SlotList<Transform> Children => _children ?? _noChildren;

    private SlotList<Transform> OwnChildren => _children ??= new SlotList<Transform>();

    ref int ISlotted.Slot(int kind) => ref _siblingSlot;

    private void Refuse(string what, object value) => FiniteValue.Refuse($"Transform \"{name}\"", what, value);

    private static float SafeDivide(float a, float b) => MathF.Abs(b) < 1e-8f ? a : a / b;
}
