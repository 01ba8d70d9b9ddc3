namespace Engine.Scene;

/// <summary>Originals to copies for one Instantiate; references outside the copied tree map to themselves.</summary>
public sealed class CloneMap
{
    private readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    public void Add(EngineObject original, EngineObject copy) => _map[original] = copy;

    public bool Contains(EngineObject original) => _map.ContainsKey(original);

    public T? Remap<T>(T? value) where T : EngineObject
    {
        if (value is null)
        {
            return null;
        }
        return _map.TryGetValue(value, out var copy) ? (T)copy : value;
    }

    internal object? RemapObject(EngineObject value) => _map.TryGetValue(value, out var copy) ? copy : value;
}
