using System.Numerics;
using System.Reflection;
using Engine.Scene;
using Engine.Ui;

namespace Game;

public static partial class Utils
{
    /// <summary>The object's component of that type, added when it has none; none for a gone object.</summary>
    public static Component? AddComponent(SceneObject? go, Type type)
    {
        if (go == null || type is null) return null;
        return go.GetComponent(type) ?? go.AddComponent(type);
    }

    /// <summary>Adds a component named by code module and class ("Game", "ClickEffect"). Only component
    /// types registered for naming are found (never an arbitrary type of a loaded assembly); none with a
    /// log line otherwise.</summary>
    public static Component? AddComponent(SceneObject? go, string assembly, string classname)
    {
        if (go == null) return null;
        var type = FindComponentType(assembly, classname);
        if (type is null)
        {
            Debugger.LogError("<Utils> AddComponent: no component type {0}.{1} in {0}", assembly, classname);
            return null;
        }
        return go.AddComponent(type);
    }

    static Type? FindComponentType(string? assembly, string? classname)
    {
        if (string.IsNullOrEmpty(assembly) || string.IsNullOrEmpty(classname)) return null;
        return ComponentTypes.TryGet(assembly + "." + classname, out var type) && type.Assembly.GetName().Name == assembly
            ? type
            : null;
    }

    /// <summary>Destroys every child object (at the end of the frame), last child first.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go == null) return;
        for (int i = go.childCount - 1; i >= 0; i--) SceneObject.Destroy(go.GetChild(i).gameObject);
    }

    /// <summary>Sets the layer of the object and of every descendant, depth first.</summary>
    public static void ChangeLayer(Transform? trans, int layer)
    {
        if (trans == null) return;
        trans.gameObject.layer = layer;
        for (int i = 0; i < trans.childCount; i++) ChangeLayer(trans.GetChild(i), layer);
    }

    /// <summary>Sets how the camera orders transparent objects (0 default, 1 perspective, 2 orthographic,
    /// 3 custom axis); other values are refused with a warning.</summary>
    public static void TransparencySortMode(Engine.Render.Camera? cam, int mode)
    {
        if (cam is null || cam.IsDestroyed) return;
        if (mode is < 0 or > 3)
        {
            Debugger.LogWarning("<Utils> TransparencySortMode 无效的模式: " + mode);
            return;
        }
        cam.transparencySortMode = (Engine.Render.TransparencySortMode)mode;
    }

    /// <summary>
    /// The screen point projected through the camera (none: a screen-space canvas, looking straight
    /// in) onto the rectangle's plane, in the rectangle's local coordinates, inside it or not. A ray
    /// parallel to the plane, or meeting it behind the camera, gives zero.
    /// </summary>
    public static Vector2 ScreenPointToLocalPointInRectangle(RectTransform? rect, Vector2 screenPoint, Engine.Render.Camera? cam)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, screenPoint, cam, out var local);
        return local;
    }

    /// <summary>
    /// Raises the draw depth of every sortable part on the object and its active descendants by
    /// <paramref name="depth"/>; a depth below 1 re-applies each part's own depth unchanged.
    /// </summary>
    public static void ResetDepth(SceneObject? go, int depth)
    {
        if (go is null || go.IsDestroyed) return;
        foreach (var sort in go.GetComponentsInChildren<UISortBase>())
            sort.SetDepth(depth >= 1 ? sort.GetDepth() + depth : sort.GetDepth());
    }

    /// <summary>
    /// Moves the object and its descendants to the "Hide" layer, remembering the object's layer for
    /// ShowLayer. Hiding an object that is already hidden keeps the first remembered layer, so a second
    /// call cannot make the object forget where it came from.
    /// </summary>
    public static void HideLayer(SceneObject? gameObject)
    {
        if (gameObject == null) return;
        int id = gameObject.GetInstanceID();
        int old = gameObject.layer;
        gameObject.layer = HIDE_LAYER;
        id2Layer.TryAdd(id, old);
        showLayer(gameObject.transform, HIDE_LAYER);
    }

    /// <summary>Puts the object and every descendant on the layer the object had before HideLayer.</summary>
    public static void ShowLayer(SceneObject? gameObject)
    {
        if (gameObject == null) return;
        if (!id2Layer.Remove(gameObject.GetInstanceID(), out int layer)) return;
        gameObject.layer = layer;
        showLayer(gameObject.transform, layer);
    }

    /// <summary>Whether HideLayer remembers a layer for the object.</summary>
    [Lua.LuaHide]
    public static bool IsHidden(SceneObject? gameObject) => gameObject is not null && id2Layer.ContainsKey(gameObject.GetInstanceID());

    static void showLayer(Transform transform, int layer)
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            var child = transform.GetChild(i);
            showLayer(child, layer);
            child.gameObject.layer = layer;
        }
    }
}
