using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Sends one event to the handlers on an object, or to the nearest object up the hierarchy that
/// has one. Handlers are collected first and each is checked again just before its call, so a
/// handler may destroy, disable or deactivate anything (its own object included) without
/// breaking the walk; an exception of a handler is logged and the next one is called.
/// </summary>
public static class ExecuteEvents
{
    public static readonly Action<IPointerEnterHandler, PointerEventData> pointerEnterHandler = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> pointerExitHandler = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDownHandler, PointerEventData> pointerDownHandler = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> pointerUpHandler = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> pointerClickHandler = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> initializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> beginDragHandler = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> dragHandler = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> endDragHandler = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IDropHandler, PointerEventData> dropHandler = static (h, e) => h.OnDrop(e);
    public static readonly Action<IScrollHandler, PointerEventData> scrollHandler = static (h, e) => h.OnScroll(e);
    public static readonly Action<ISelectHandler, BaseEventData> selectHandler = static (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, BaseEventData> deselectHandler = static (h, e) => h.OnDeselect(e);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> updateSelectedHandler = static (h, e) => h.OnUpdateSelected(e);
    public static readonly Action<ISubmitHandler, BaseEventData> submitHandler = static (h, e) => h.OnSubmit(e);

    [ThreadStatic]
    static Stack<List<Component>>? _pool;

    /// <summary>Calls every live handler of the event on <paramref name="target"/>; true when it had any.</summary>
    public static bool Execute<T, TData>(SceneObject? target, TData eventData, Action<T, TData> functor)
        where T : class, IEventSystemHandler
        where TData : BaseEventData
    {
        ArgumentNullException.ThrowIfNull(functor);
        if (!EngineObject.IsAlive(target) || !target.activeInHierarchy) return false;
        _pool ??= new Stack<List<Component>>();
        var handlers = _pool.Count > 0 ? _pool.Pop() : new List<Component>(4);
        try
        {
            foreach (var c in (List<Component>)target.ComponentList)
                if (c is T && Live(c)) handlers.Add(c);
            foreach (var c in handlers)
            {
                if (!Live(c)) continue;
                try
                {
                    functor((T)(object)c, eventData);
                }
                catch (Exception ex)
                {
                    EngineConsole.LogException(ex);
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            _pool.Push(handlers);
        }
    }

    /// <summary>Sends the event to the nearest object from <paramref name="root"/> up that handles it; that object, or null.</summary>
    public static SceneObject? ExecuteHierarchy<T, TData>(SceneObject? root, TData eventData, Action<T, TData> functor)
        where T : class, IEventSystemHandler
        where TData : BaseEventData
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null) return null;
        Execute(handler, eventData, functor);
        return handler;
    }

    /// <summary>The nearest object from <paramref name="root"/> up its parents with a live handler of the event.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(root)) return null;
        for (var t = root.transform; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (CanHandle<T>(go)) return go;
        }
        return null;
    }

    /// <summary>Whether the object has a live (enabled, active) handler of the event.</summary>
    public static bool CanHandle<T>(SceneObject? go) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(go) || !go.activeInHierarchy) return false;
        foreach (var c in (List<Component>)go.ComponentList)
            if (c is T && Live(c)) return true;
        return false;
    }

    static bool Live(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.isActiveAndEnabled);
}
