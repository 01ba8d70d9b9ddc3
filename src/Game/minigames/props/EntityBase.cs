using Engine;
using Engine.Physics;
using Engine.Scene;
using Lua;

namespace Game;

/// <summary>
/// A 3D body of a mini-game with an id its script gives it. Driven (<see cref="velocity"/> not -1) it moves
/// along its forward direction at that speed each fixed step; undriven it coasts on its last velocity. Of
/// its collider variants the script keeps one active by a number in their names. Every collision with
/// another entity and every trigger contact with an obstacle goes to the scripts' "SmallGameManager"
/// functions with this entity's id and the other's; contacts with anything else are not reported.
/// </summary>
[Lua.LuaExport]
public class EntityBase : Behaviour
{
    public const string OnColliderEnterName = "SmallGameManager.OnColliderEnter";
    public const string OnColliderExitName = "SmallGameManager.OnColliderExit";
    public const string OnTriggerEnterName = "SmallGameManager.OnTriggerEnter";
    public const string OnTriggerExitName = "SmallGameManager.OnTriggerExit";

    /// <summary>The speed that means "not driven".</summary>
    public const float NotDriven = -1f;

#pragma warning disable IDE1006 // the scripts' names
    [Lua.LuaHide] public Rigidbody? _rigidbody;
    public int Id = -1;
    public float velocity = NotDriven;
    LuaFunction? _onCollisionEnter, _onCollisionExit, _onTriggerEnter, _onTriggerExit;
    [Lua.LuaHide] public Collider[] colliderList = [];
#pragma warning restore IDE1006

    /// <summary>
    /// Takes the body (its own or a child's, or a new one on this object), every collider below with the
    /// inactive ones, and the four script functions. Callable again by the scripts: the functions are looked up anew.
    /// </summary>
    public override void Awake()
    {
        _rigidbody = GetComponentInChildren<Rigidbody>(includeInactive: true) ?? gameObject.AddComponent<Rigidbody>();
        colliderList = GetComponentsInChildren<Collider>(includeInactive: true);
        BindingCallBack();
    }

    /// <summary>Looks the four script functions up by name (a miss is logged by the script host) and lets go of the old ones.</summary>
    public void BindingCallBack()
    {
        Release();
        var lua = LuaManager.instance;
        if (lua is null)
        {
            Debugger.LogWarning("<EntityBase> {0}: no script host; contacts are not reported", name);
            return;
        }
        _onCollisionEnter = lua.GetFunction(OnColliderEnterName, true);
        _onCollisionExit = lua.GetFunction(OnColliderExitName, true);
        _onTriggerEnter = lua.GetFunction(OnTriggerEnterName, true);
        _onTriggerExit = lua.GetFunction(OnTriggerExitName, true);
    }

    public override void OnDestroy() => Release();

    void Release()
    {
        _onCollisionEnter?.Dispose();
        _onCollisionExit?.Dispose();
        _onTriggerEnter?.Dispose();
        _onTriggerExit?.Dispose();
        _onCollisionEnter = _onCollisionExit = _onTriggerEnter = _onTriggerExit = null;
    }

    public override void FixedUpdate()
    {
        if (!EngineObject.IsAlive(_rigidbody) || velocity == NotDriven) return;
        _rigidbody.velocity = transform.forward * velocity;
    }

    /// <summary>
    /// Drives the body forward at <paramref name="x"/> units a second; -1 stops driving and the body keeps its
    /// last velocity. A number that is not finite, or faster than the speed limit, is refused with a log line.
    /// </summary>
    public void SetForce(float x)
    {
        if (x != NotDriven && (!float.IsFinite(x) || MathF.Abs(x) > PropsLimits.MaxSpeed))
        {
            Debugger.LogWarning("<EntityBase> {0}: speed {1} refused (PropsSpeedLimit {2}); it stays {3}", name, x, PropsLimits.MaxSpeed, velocity);
            return;
        }
        velocity = x;
    }

    /// <summary>
    /// Keeps the collider variants whose object names hold the number's decimal text active and the others
    /// not; when no name holds it, the last collider's object is the one active.
    /// </summary>
    public void SetCollider(int x)
    {
        if (colliderList.Length == 0) return;
        string key = x.ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool any = false;
        foreach (var c in colliderList)
        {
            if (!EngineObject.IsAlive(c)) continue;
            bool on = c.gameObject.name.Contains(key, StringComparison.Ordinal);
            any |= on;
            c.gameObject.SetActive(on);
        }
        if (!any && EngineObject.IsAlive(colliderList[^1])) colliderList[^1].gameObject.SetActive(true);
    }

    void OnCollisionEnter(Collision collision) => Tell(_onCollisionEnter, collision.collider.GetComponentInParent<EntityBase>()?.Id);

    void OnCollisionExit(Collision collision) => Tell(_onCollisionExit, collision.collider.GetComponentInParent<EntityBase>()?.Id);

    void OnTriggerEnter(Collider other) => Tell(_onTriggerEnter, other.GetComponentInParent<Obstacle>()?.Id);

    void OnTriggerExit(Collider other) => Tell(_onTriggerExit, other.GetComponentInParent<Obstacle>()?.Id);

    void Tell(LuaFunction? fn, int? other)
    {
        if (other is not int id || fn is null || !fn.IsAlive) return;
        // The script host catches and logs a script error; nothing of it reaches the physics dispatch.
        try { fn.Call(Id, id); }
        catch (Exception e) { Debugger.LogException(e); }
    }
}
