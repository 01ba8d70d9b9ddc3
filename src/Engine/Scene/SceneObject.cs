/*
 * Implements a scene node that owns a list of components and reaches its parent and children
 * through its transform. Activity is an own flag combined with the flags of the ancestors. When
 * the combined value flips, Activate or Deactivate walks the subtree and has EngineLoop run the
 * component callbacks. Those callbacks may add, remove or destroy things mid-walk, so walks that
 * run them use pooled snapshots and recheck state at each step. DestroyNow disables the subtree
 * first, then destroys it children first, and only then unlinks it. Lookups by type, name or tag
 * read the same lists directly, while SendMessage queues its delivery on the main thread.
 */
using System.Buffers;
using System.Reflection;
using Engine.Loop;

namespace Engine.Scene;

/// <summary>
/// A node of the scene: a name, an active flag, layer, tag, a transform and components.
/// </summary>
public sealed class SceneObject : EngineObject, ISlotted
{
    /// <summary>
    /// Holds 0 when the object is in no slot list, else its index plus one. ISlotted.Slot hands out
    /// this one field for every list kind, so the object can sit in only one SlotList at a time.
    /// </summary>
    private int _rootSlot;
    /// <summary>
    /// The constructor puts the transform at index 0, and AddTransformKind relies on that when it
    /// swaps the transform for another.
    /// </summary>
    private readonly List<Component> _components = new(2);
    private string _name;
    private bool _activeSelf = true;
    /// <summary>
    /// Set before any teardown callback runs, because IsDestroyed turns true only at the end of
    /// DestroyTree. It makes a DestroyNow call from inside OnDisable or OnDestroy return at once.
    /// </summary>
    private bool _destroying;
    internal Scene? RootScene;

    public SceneObject()
        : this("New Object")
    {
    }

    /// <summary>
    /// The transform must exist before anything else, since activeInHierarchy walks it. The object
    /// joins the active scene's roots before its components are added, because AddComponent may run
    /// Awake at once.
    /// </summary>
    public SceneObject(string name, params Type[] components)
    {
        _name = name ?? string.Empty;
        transform = new Transform();
        transform.Attach(this);
        _components.Add(transform);
        SceneManager.AddRoot(this, SceneManager.GetActiveScene());
        foreach (var type in components)
        {
            AddComponent(type);
        }
    }

    public override string name
    {
        get => _name;
        set => _name = value ?? string.Empty;
    }

    public Transform transform { get; private set; }

    public int layer { get; set; }

    public string tag { get; set; } = "Untagged";

    public bool activeSelf => _activeSelf;

    /// <summary>
    /// Walks from this object up to the root and stops at the first flag that is off, so the cost
    /// grows with depth. A child whose own flag is on still reads false under a switched-off
    /// parent.
    /// </summary>
    public bool activeInHierarchy
    {
        get
        {
            if (IsDestroyed)
            {
                return false;
            }
            for (var t = transform; t is not null; t = t.parent)
            {
                if (!t.gameObject._activeSelf)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>The scene holding this object's root.</summary>
    public Scene? scene => IsDestroyed ? null : transform.root.gameObject.RootScene;

    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (IsDestroyed)
        {
            EngineConsole.LogWarning($"SetActive on a destroyed object \"{_name}\" ignored");
            return;
        }
        if (_activeSelf == value)
        {
            return;
        }
        // Comparing the combined state before and after the change keeps callbacks from running
        // when nothing really switched: under an inactive parent both values are false, and only
        // the flag is stored. The flag is set first, so callbacks already see the new state.
        var was = activeInHierarchy;
        _activeSelf = value;
        var now = activeInHierarchy;
        if (was != now)
        {
            if (now)
            {
                Activate(this);
            }
            else
            {
                Deactivate(this);
            }
        }
    }

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T))!;

    /// <summary>Adds a component named by text; only types registered in <see cref="ComponentTypes"/> are found.</summary>
    public Component? AddComponent(string typeName)
    {
        if (ComponentTypes.TryGet(typeName, out var type)) return AddComponent(type);
        EngineConsole.LogError($"AddComponent(\"{typeName}\"): no component type of that name is registered");
        return null;
    }

    /// <summary>The first live component of a type named by text (registered types only), or null.</summary>
    public Component? GetComponent(string typeName) =>
        ComponentTypes.TryGet(typeName, out var type) ? GetComponent(type) : null;

    /// <summary>Adds a component; its Awake and OnEnable run at once when the object is active.</summary>
    public Component? AddComponent(Type type)
    {
        if (IsDestroyed)
        {
            EngineConsole.LogWarning($"AddComponent({type.Name}) on a destroyed object \"{_name}\" ignored");
            return null;
        }
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            EngineConsole.LogError($"AddComponent: {type.FullName} is not a concrete component type");
            return null;
        }
        // An object has a single transform, so transform types never reach the creation code
        // below.
        if (typeof(Transform).IsAssignableFrom(type))
        {
            return AddTransformKind(type);
        }
        Component component;
        try
        {
            // A non-public parameterless constructor is accepted too. An exception thrown by the
            // constructor arrives wrapped, which is why the log prefers the inner message.
            component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        }
        catch (Exception ex)
        {
            EngineConsole.LogError($"AddComponent: cannot create {type.Name}: {(ex as TargetInvocationException)?.InnerException?.Message ?? ex.Message}");
            return null;
        }
        // Attached, listed and registered before Awaken, so that Awake can already find its own
        // component through the object. On an inactive object Awaken is left to a later Activate.
        component.Attach(this);
        _components.Add(component);
        EngineLoop.Register(component);
        if (component is Behaviour b && activeInHierarchy)
        {
            EngineLoop.Awaken(b);
        }
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        if (IsDestroyed)
        {
            return null;
        }
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                return t;
            }
        }
        return null;
    }

    /// <summary>
    /// List order decides which match wins. Destroyed components are skipped because they can still
    /// be in the list.
    /// </summary>
    public Component? GetComponent(Type type)
    {
        if (IsDestroyed)
        {
            return null;
        }
        foreach (var c in _components)
        {
            if (type.IsInstanceOfType(c) && !c.IsDestroyed)
            {
                return c;
            }
        }
        return null;
    }

    public bool TryGetComponent<T>(out T? component) where T : class
    {
        component = GetComponent<T>();
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        if (IsDestroyed)
        {
            return Array.Empty<T>();
        }
        var list = new List<T>();
        foreach (var c in _components)
        {
            if (c is T t && !c.IsDestroyed)
            {
                list.Add(t);
            }
        }
        return list.ToArray();
    }

    /// <summary>All live components in order (the transform first).</summary>
    public Component[] GetAllComponents() => GetComponents<Component>();

    /// <summary>
    /// Depth first, with the object's own components ahead of its children's. Without
    /// includeInactive, a switched-off child hides its whole subtree.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !activeInHierarchy))
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }
        foreach (var child in transform.Children)
        {
            var found = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        if (!IsDestroyed)
        {
            CollectInChildren(this, includeInactive, list);
        }
        return list.ToArray();
    }

    /// <summary>
    /// The search starts at this object itself, not at its parent, and inactive objects count as
    /// well.
    /// </summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = IsDestroyed ? null : transform; t is not null; t = t.parent)
        {
            var found = t.gameObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Finds an active object by name, or by a path from a root ("a/b").</summary>
    public static SceneObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name))
        {
            return null;
        }
        var path = name.TrimStart('/');
        var slash = path.IndexOf('/');
        foreach (var root in SceneManager.AllRoots())
        {
            if (!root.activeInHierarchy)
            {
                continue;
            }
            // With a slash, the first segment must equal a root's name and the rest goes to that
            // root's Transform.Find: "/a/b" is trimmed to "a/b", matches root "a" and looks up
            // "b". A miss moves on to the next root, which may have the same name.
            if (slash >= 0)
            {
                if (root.name == path[..slash])
                {
                    var t = root.transform.Find(path[(slash + 1)..]);
                    if (t is not null && t.gameObject.activeInHierarchy)
                    {
                        return t.gameObject;
                    }
                }
                continue;
            }
            var hit = FindByName(root, path);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    public static SceneObject? FindWithTag(string tag) => FindObjectsWithTag(tag).FirstOrDefault();

    public static SceneObject[] FindObjectsWithTag(string tag)
    {
        var list = new List<SceneObject>();
        foreach (var root in SceneManager.AllRoots())
        {
            Walk(root, false, o =>
            {
                if (o.CompareTag(tag))
                {
                    list.Add(o);
                }
            });
        }
        return list.ToArray();
    }

    /// <summary>Components of a type on the objects of every loaded scene.</summary>
    public static T[] FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in SceneManager.AllRoots())
        {
            CollectInChildren(root, includeInactive, list);
        }
        return list.ToArray();
    }

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : class =>
        FindObjectsOfType<T>(includeInactive).FirstOrDefault();

    /// <summary>
    /// Delivers <paramref name="text"/> to the public one-string method <paramref name="method"/>
    /// of the components on the object named <paramref name="objectName"/>, on the main thread
    /// in the next frame. Callable from any thread.
    /// </summary>
    public static void SendMessage(string objectName, string method, string text)
    {
        // The name is looked up when the posted action runs, not when SendMessage is called, so an
        // object created or renamed in between is judged by its state at delivery.
        MainThread.Post(() =>
        {
            var target = Find(objectName);
            if (target is null)
            {
                EngineConsole.LogWarning($"SendMessage: no active object \"{objectName}\" for {method}; message dropped");
                return;
            }
            target.DeliverMessage(method, text);
        });
    }

    /// <summary>Same as the static form, aimed at this object. Callable from any thread.</summary>
    public void SendMessage(string method, string text)
    {
        MainThread.Post(() =>
        {
            // The object may have been destroyed while the message waited. Unlike the static form,
            // which goes through Find, this one also delivers to an inactive object.
            if (IsDestroyed)
            {
                EngineConsole.LogWarning($"SendMessage: object \"{_name}\" is gone; {method} dropped");
                return;
            }
            DeliverMessage(method, text);
        });
    }

    internal void DeliverMessage(string method, string text)
    {
        var delivered = false;
        // Handlers may add or remove components, so the loop walks a copy. The IsDestroyed check
        // then skips a component that an earlier handler destroyed.
        foreach (var component in _components.ToArray())
        {
            if (component.IsDestroyed)
            {
                continue;
            }
            var target = component.GetType().GetMethod(
                method,
                BindingFlags.Public | BindingFlags.Instance,
                null,
                new[] { typeof(string) },
                null);
            if (target == null)
            {
                continue;
            }
            // Set before the call, so a handler that throws still counts as a receiver. Its
            // exception is logged and the remaining components get the message too.
            delivered = true;
            try
            {
                target.Invoke(component, new object?[] { text });
            }
            catch (TargetInvocationException ex)
            {
                EngineConsole.LogException(ex.InnerException ?? ex);
            }
        }
        if (!delivered)
        {
            EngineConsole.LogWarning($"SendMessage: \"{_name}\" has no public method {method}(string); message dropped");
        }
    }

    /// <summary>
    /// A live view of the list, not a copy: a caller that runs callbacks while walking it can have
    /// it change underneath.
    /// </summary>
    internal IReadOnlyList<Component> ComponentList => _components;

    ref int ISlotted.Slot(int kind) => ref _rootSlot;

    /// <summary>A copy of the component list for walks whose callbacks may add or remove components, in a pooled array.</summary>
    private Snapshot<Component> SnapshotComponents() => new(_components);

    // The children as they stand, so handlers that add or move children mid-walk do not disturb it;
    // from a pool, since activation runs for every object a scene switches.
    private static Snapshot<Transform> SnapshotChildren(SceneObject node)
    {
        var children = node.transform.Children;
        int count = children.Count;
        // The pool may hand back a longer array than asked for, so the real count travels with it
        // and Items cuts off the tail.
        var array = ArrayPool<Transform>.Shared.Rent(count);
        for (int i = 0; i < count; i++) array[i] = children[i];
        return new Snapshot<Transform>(array, count);
    }

    /// <summary>
    /// Owns a rented array until Dispose gives it back. Dispose it exactly once, through using, and
    /// don't touch Items afterwards, because the pool may already have lent the array to someone
    /// else.
    /// </summary>
    private readonly struct Snapshot<T> : IDisposable where T : class
    {
        private readonly T[] _array;
        private readonly int _count;

        public Snapshot(List<T> items)
        {
            _count = items.Count;
            _array = ArrayPool<T>.Shared.Rent(_count);
            items.CopyTo(_array);
        }

        public Snapshot(T[] array, int count)
        {
            _array = array;
            _count = count;
        }

        public ReadOnlySpan<T> Items => _array.AsSpan(0, _count);

        public void Dispose()
        {
            // Without clearing, the pooled array would keep the listed objects reachable. Only the
            // first _count entries were written, so only those are cleared.
            Array.Clear(_array, 0, _count);
            ArrayPool<T>.Shared.Return(_array);
        }
    }

    /// <summary>
    /// Only takes the component off the list; it runs no callback and neither marks nor unregisters
    /// the component.
    /// </summary>
    internal void RemoveComponentInternal(Component component) => _components.Remove(component);

    /// <summary>
    /// Stores the flag without running Activate or Deactivate, so no enable or disable callback
    /// follows from this call.
    /// </summary>
    internal void SetActiveSelfSilently(bool value) => _activeSelf = value;

    internal void DestroyNow()
    {
        if (IsDestroyed || _destroying)
        {
            return;
        }
        _destroying = true;
        // OnDisable runs over the whole subtree before any OnDestroy, while no object in it is
        // marked destroyed yet; Deactivate would skip a node that was. A subtree that is already
        // inactive needs no such pass.
        if (activeInHierarchy)
        {
            Deactivate(this);
        }
        DestroyTree(this);
        transform.DetachForDestroy();
        SceneManager.RemoveRoot(this);
    }

    /// <summary>
    /// Children are finished before the node's own components, so a parent's OnDestroy finds its
    /// children already marked destroyed. Each node gets _destroying, so a callback can't start a
    /// second teardown on a descendant.
    /// </summary>
    private static void DestroyTree(SceneObject node)
    {
        node._destroying = true;
        using (var children = SnapshotChildren(node))
        {
            foreach (var child in children.Items) DestroyTree(child.gameObject);
        }
        using var snapshot = node.SnapshotComponents();
        foreach (var c in snapshot.Items)
        {
            if (c is Behaviour b)
            {
                b.StopAllCoroutines();
                // A behaviour that was never awakened, for example on an object that was never
                // active, gets no OnDestroy.
                if (b.Awoken)
                {
                    EngineLoop.Invoke(b, static x => x.OnDestroy());
                }
            }
        }
        // Marking waits until every OnDestroy here has run, so handlers can still find sibling
        // components. It walks the live list rather than the snapshot, so a component added by one
        // of those handlers is marked and unregistered too.
        foreach (var c in node._components)
        {
            c.IsDestroyed = true;
            EngineLoop.Unregister(c);
        }
        node.IsDestroyed = true;
    }

    /// <summary>Runs creation and enable for a subtree that just became active, parents first.</summary>
    internal static void Activate(SceneObject node)
    {
        if (node.IsDestroyed || !node.activeInHierarchy)
        {
            return;
        }
        using (var snapshot = node.SnapshotComponents())
        {
            foreach (var c in snapshot.Items)
            {
                // Rechecked for each component, because an earlier Awake or OnEnable may have
                // destroyed this one or switched the node off.
                if (c is Behaviour b && !b.IsDestroyed && node.activeInHierarchy)
                {
                    EngineLoop.Awaken(b);
                }
            }
        }
        // Taken after the node's own callbacks, so children they added are included. A child whose
        // own flag is off is skipped with its subtree, since it remains inactive.
        using var children = SnapshotChildren(node);
        foreach (var child in children.Items)
        {
            if (child.gameObject._activeSelf)
            {
                Activate(child.gameObject);
            }
        }
    }

    /// <summary>Runs OnDisable and ends the tasks of a subtree that just became inactive.</summary>
    internal static void Deactivate(SceneObject node)
    {
        // Does not test activeInHierarchy, because the two callers differ: SetActive has already
        // cleared the flag, while DestroyNow calls with it still on.
        if (node.IsDestroyed)
        {
            return;
        }
        using (var snapshot = node.SnapshotComponents())
        {
            foreach (var c in snapshot.Items)
            {
                if (c is Behaviour b && !b.IsDestroyed)
                {
                    // Pairs OnDisable with an earlier enable; a behaviour that was never enabled
                    // gets none. Its coroutines are stopped either way.
                    if (b.EnableCalled)
                    {
                        EngineLoop.CallDisable(b);
                    }
                    b.StopAllCoroutines();
                }
            }
        }
        using var children = SnapshotChildren(node);
        foreach (var child in children.Items)
        {
            // A child with its own flag off was inactive before this switch, so there is nothing
            // to disable below it.
            if (child.gameObject._activeSelf)
            {
                Deactivate(child.gameObject);
            }
        }
    }

    /// <summary>
    /// Only a plain Transform can be swapped, and only for a RectTransform. Asking for Transform on
    /// an object that has a RectTransform returns the existing one, as it already fits. Any other
    /// request logs a warning and also returns the existing transform, not null.
    /// </summary>
    private Component AddTransformKind(Type type)
    {
        if (type == typeof(RectTransform) && transform.GetType() == typeof(Transform))
        {
            var rect = new RectTransform();
            rect.Attach(this);
            // The new transform takes over from the old one before that is marked destroyed. Index
            // 0 and the property must change together, or GetComponent and transform would
            // disagree.
            rect.TakeOver(transform);
            transform.IsDestroyed = true;
            _components[0] = rect;
            transform = rect;
            return rect;
        }
        if (type.IsInstanceOfType(transform))
        {
            return transform;
        }
        EngineConsole.LogWarning($"AddComponent({type.Name}): \"{_name}\" already has a {transform.GetType().Name}");
        return transform;
    }

    /// <summary>
    /// Testing the own flag is enough here: Find checks that the root is active, and the descent
    /// passes only through nodes whose flag is on. A node is matched before its children, so the
    /// first hit in depth-first order wins.
    /// </summary>
    private static SceneObject? FindByName(SceneObject node, string name)
    {
        if (node.IsDestroyed || !node._activeSelf)
        {
            return null;
        }
        if (node._name == name)
        {
            return node;
        }
        foreach (var child in node.transform.Children)
        {
            var hit = FindByName(child.gameObject, name);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    private static void CollectInChildren<T>(SceneObject node, bool includeInactive, List<T> list) where T : class
    {
        Walk(node, includeInactive, o =>
        {
            foreach (var c in o._components)
            {
                if (c is T t && !c.IsDestroyed)
                {
                    list.Add(t);
                }
            }
        });
    }

    /// <summary>
    /// Visits a node before its children and cuts off a destroyed or, unless asked for, inactive
    /// node with everything below it. The children are copied first, so a visit that changes the
    /// hierarchy does not upset the loop.
    /// </summary>
    private static void Walk(SceneObject node, bool includeInactive, Action<SceneObject> visit)
    {
        if (node.IsDestroyed || (!includeInactive && !node.activeInHierarchy))
        {
            return;
        }
        visit(node);
        foreach (var child in node.transform.Children.ToArray())
        {
            Walk(child.gameObject, includeInactive, visit);
        }
    }
}
