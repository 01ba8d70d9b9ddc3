using Engine.Loop;

namespace Engine.Scene;

/// <summary>A part attached to a <see cref="SceneObject"/>. Members fail softly once destroyed.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _gameObject;

    public SceneObject gameObject => _gameObject!;

    public Transform transform => _gameObject?.transform!;

    public override string name
    {
        get => _gameObject?.name ?? string.Empty;
        set
        {
            if (_gameObject is not null)
            {
                _gameObject.name = value;
            }
        }
    }

    public string tag
    {
        get => _gameObject?.tag ?? string.Empty;
        set
        {
            if (_gameObject is not null)
            {
                _gameObject.tag = value;
            }
        }
    }

    public bool CompareTag(string tag) => _gameObject?.CompareTag(tag) ?? false;

    public T? GetComponent<T>() where T : class => IsAlive(_gameObject) ? _gameObject.GetComponent<T>() : null;

    public Component? GetComponent(Type type) => IsAlive(_gameObject) ? _gameObject.GetComponent(type) : null;

    public T[] GetComponents<T>() where T : class => IsAlive(_gameObject) ? _gameObject.GetComponents<T>() : Array.Empty<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        IsAlive(_gameObject) ? _gameObject.GetComponentInChildren<T>(includeInactive) : null;

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        IsAlive(_gameObject) ? _gameObject.GetComponentsInChildren<T>(includeInactive) : Array.Empty<T>();

    public T? GetComponentInParent<T>() where T : class =>
        IsAlive(_gameObject) ? _gameObject.GetComponentInParent<T>() : null;

    public void SendMessage(string method, string text) => _gameObject?.SendMessage(method, text);

    /// <summary>
    /// Copies this component's state from <paramref name="source"/> while an object tree is
    /// instantiated. The default copies public fields and [Serialized] members, remapping
    /// references into the copied tree; override to copy more (call the base first).
    /// </summary>
    public virtual void CloneFrom(Component source, CloneMap map)
    {
        ObjectCloner.CopySerializedMembers(source, this, map);
    }

    internal void Attach(SceneObject owner) => _gameObject = owner;

    /// <summary>Called once when the component is removed or its object destroyed.</summary>
    internal virtual void OnRemoved()
    {
    }

    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }
        if (this is Transform)
        {
            EngineConsole.LogError($"Destroying the transform of \"{name}\" is not allowed; destroy the object instead");
            return;
        }
        var owner = _gameObject;
        if (owner is null || owner.IsDestroyed)
        {
            IsDestroyed = true;
            return;
        }
        OnRemoved();
        owner.RemoveComponentInternal(this);
        IsDestroyed = true;
        EngineLoop.Unregister(this);
    }
}
