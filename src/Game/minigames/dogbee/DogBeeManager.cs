using System.Numerics;
using Engine.Scene;

namespace Game;

/// <summary>
/// The dog-and-bee game on its scene object: the scripts reset it, feed the finger's line (start, move, end),
/// switch it on, pause or stop it, and hear "Data.OnDogBeeEvent" with 1 when a line is finished (it has its
/// colliders and body) and 2 once when a dog head is reached. Every entity hears the game's turns in the
/// order dog heads, hives, big bees, magma, stones, beetles; one that fails is logged and the others go on.
/// </summary>
[Lua.LuaExport]
public sealed class DogBeeManager : Behaviour
{
    static DogBeeManager() => Engine.EngineStatics.Register("Game.DogBeeManager", static () => _inst = null);

    public const int EventLineFinished = 1;
    public const int EventGameOver = 2;
    public const string EventFunction = "Data.OnDogBeeEvent";

    static DogBeeManager? _inst;

    public static DogBeeManager? Inst => _inst;

    public SceneObject? LinePrefab;
    public DogHeadEntity?[]? DogHeads;
    public BeehiveEntity?[]? Beehives;
    public BigBeeEntity?[]? Bees;
    public MagmaEntity?[]? Magmas;
    public StoneEntity?[]? Stones;
    public BeetleEntity?[]? Beetles;

    public List<IDogBeeBaseEntity> AllItems { get; set; } = new();

    public DogBeeState GameState { get; private set; }

    public LineBrushEntity? lineBrush { get; private set; }

    Lua.LuaFunction? _onDogBeeEvent;

    public override void Awake()
    {
        _inst = this;
        lineBrush = new LineBrushEntity(this);
        var items = new List<IDogBeeBaseEntity>();
        Append(items, DogHeads);
        Append(items, Beehives);
        Append(items, Bees);
        Append(items, Magmas);
        Append(items, Stones);
        Append(items, Beetles);
        AllItems = items;
        lineBrush.Init(OnDrawBegin, OnDrawFinish);
        GameState = DogBeeState.None;
        _onDogBeeEvent = LuaManager.instance?.GetFunction(EventFunction, true);
        if (LuaManager.instance is null) Debugger.Log("Lua function {0} not exists", EventFunction);
    }

    public override void OnDestroy()
    {
        if (_inst == this) _inst = null;
        _onDogBeeEvent?.Dispose();
        _onDogBeeEvent = null;
    }

    static void Append<T>(List<IDogBeeBaseEntity> items, T?[]? set) where T : class, IDogBeeBaseEntity
    {
        if (set is null) return;
        foreach (var e in set)
        {
            if (e is not null) items.Add(e);
        }
    }

    public void ResetGame()
    {
        Each(static e => e.GameReset());
        lineBrush?.ClearLines();
        GameState = DogBeeState.Prepare;
    }

    public void SetGameState(DogBeeState state)
    {
        if (!Enum.IsDefined(state))
        {
            Debugger.LogWarning("DogBee: state {0} is none of the game's; the state stays {1}", (int)state, GameState);
            return;
        }
        GameState = state;
        switch (state)
        {
            case DogBeeState.Result:
            case DogBeeState.Pause:
                Each(static e => e.GamePause());
                lineBrush?.PauseLines();
                break;
            case DogBeeState.OnGoing:
                Each(static e => e.GameBegin());
                break;
        }
    }

    /// <summary>Kind 1 starts a line (in Prepare), 3 adds a point and 2 ends it (in DrawLine); anything else is refused.</summary>
    public bool OnLineOperation(int kind, Vector3 position)
    {
        var brush = lineBrush;
        if (brush is null) return false;
        switch (kind)
        {
            case 1 when GameState == DogBeeState.Prepare:
                if (!brush.CreateLine(position.X, position.Y)) return false;
                GameState = DogBeeState.DrawLine;
                return true;
            case 3 when GameState == DogBeeState.DrawLine:
                brush.UpdatePos(position.X, position.Y);
                return true;
            case 2 when GameState == DogBeeState.DrawLine:
                brush.EndDraw();
                return true;
            default:
                return false;
        }
    }

    /// <summary>The dog head nearest the point; the first listed wins a tie.</summary>
    public DogHeadEntity? GetClosestDogHead(Vector3 position)
    {
        if (DogHeads is null) return null;
        DogHeadEntity? best = null;
        var bestDistance = float.PositiveInfinity;
        foreach (var head in DogHeads)
        {
            if (head == null) continue;
            var d = Vector3.Distance(head.transform.position, position);
            if (d < bestDistance || best is null)
            {
                best = head;
                bestDistance = d;
            }
        }
        return best;
    }

    public void GameOver()
    {
        if (GameState == DogBeeState.Over) return;
        GameState = DogBeeState.Over;
        Each(static e => e.GameOver());
        Send(EventGameOver);
    }

    public void OnDrawBegin()
    {
    }

    public void OnDrawFinish() => Send(EventLineFinished);

    void Send(int code)
    {
        var fn = _onDogBeeEvent;
        if (fn is null || !fn.IsAlive) return;
        try
        {
            fn.Call(code);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
    }

    void Each(Action<IDogBeeBaseEntity> step)
    {
        // A handler may reset or stop the game from inside a turn: walk a copy.
        foreach (var e in AllItems.ToArray())
        {
            if (e is null || (e is Component c && c == null)) continue;
            try
            {
                step(e);
            }
            catch (Exception ex)
            {
                Debugger.LogException(ex);
            }
        }
    }

    /// <summary>The other object, or the body it belongs to, when it carries a dog head.</summary>
    internal static bool IsDogHead(Engine.Physics.Collider2D? other)
    {
        if (other == null) return false;
        if (other.GetComponent<DogHeadEntity>() != null) return true;
        var body = other.attachedRigidbody;
        return body != null && body.GetComponent<DogHeadEntity>() != null;
    }
}
