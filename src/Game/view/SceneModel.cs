using Engine.Assets;
using Engine.Scene;

namespace Game;

/// <summary>
/// Puts a model file's objects in a scene from its template: when created, the model named by
/// <see cref="model"/> is built under this object (its root at this object's place, on this object's layer),
/// so a template places models as it places any other child. A missing or unreadable model leaves the
/// object empty with a log line.
/// </summary>
public class SceneModel : Behaviour
{
    /// <summary>The model file, an asset of a bundle ("$asset" in a template).</summary>
    public ModelAsset? model;

    SceneObject? _built;

    /// <summary>The root of the model's objects; null before creation or when the model did not read.</summary>
    public SceneObject? built => _built is { IsDestroyed: false } b ? b : null;

    public override void Awake()
    {
        if (model is null)
        {
            Debugger.LogWarning($"SceneModel {name}: no model is set; nothing is shown");
            return;
        }
        var root = model.Instantiate();
        if (root is null)
        {
            Debugger.LogWarning($"SceneModel {name}: model {model.Name} does not read; nothing is shown");
            return;
        }
        root.transform.SetParent(transform, false);
        SetLayer(root.transform, gameObject.layer);
        _built = root;
    }

    static void SetLayer(Transform t, int layer)
    {
        t.gameObject.layer = layer;
        for (int i = 0; i < t.childCount; i++) SetLayer(t.GetChild(i), layer);
    }
}
