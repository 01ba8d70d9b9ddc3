using System.Collections;
using System.Runtime.CompilerServices;
using Engine.Loop;

namespace Engine.Scene;

/// <summary>
/// A component with a life cycle and stepwise tasks. Life-cycle methods are plain virtuals:
/// override the ones you need; the loop calls them in the documented frame order.
/// </summary>
public abstract class Behaviour : Component, ISlotted
{
    private bool _enabled = true;
    private StepSlots _stepSlots;
    internal bool Awoken;
    internal bool EnableCalled;
    internal bool Started;
    internal bool StartPending;
    internal bool Unregistered;

    /// <summary>The steps this behaviour's type overrides (<see cref="BehaviourSteps"/>), read once when it is added.</summary>
    internal int StepMask;
    // Made with the first task: most behaviours never run one, and pools make thousands of them.
    internal SlotList<Coroutine>? Coroutines;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value || IsDestroyed)
            {
                _enabled = value;
                return;
            }
            _enabled = value;
            var owner = gameObject;
            if (owner is null || !Awoken || !owner.activeInHierarchy)
            {
                return;
            }
            if (value)
            {
                EngineLoop.CallEnable(this);
            }
            else
            {
                EngineLoop.CallDisable(this);
            }
        }
    }

    public bool isActiveAndEnabled => !IsDestroyed && _enabled && gameObject is not null && gameObject.activeInHierarchy;

    public virtual void Awake()
    {
    }

    public virtual void OnEnable()
    {
    }

    public virtual void Start()
    {
    }

    public virtual void FixedUpdate()
    {
    }

    public virtual void Update()
    {
    }

    public virtual void LateUpdate()
    {
    }

    public virtual void OnDisable()
    {
    }

    public virtual void OnDestroy()
    {
    }

    public virtual void OnApplicationPause(bool paused)
    {
    }

    public virtual void OnApplicationFocus(bool focused)
    {
    }

    public virtual void OnApplicationQuit()
    {
    }

    /// <summary>Runs <paramref name="routine"/> up to its first yield now, then once per wait.</summary>
    public Coroutine StartCoroutine(IEnumerator? routine)
    {
        if (routine == null)
        {
            EngineConsole.LogWarning($"StartCoroutine on \"{name}\": the routine is null");
            return Coroutine.Finished(this);
        }
        if (IsDestroyed || gameObject is null || !gameObject.activeInHierarchy)
        {
            EngineConsole.LogWarning($"StartCoroutine on \"{name}\" refused: the object is inactive or destroyed");
            return Coroutine.Finished(this);
        }
        return StepwiseTasks.Start(this, routine, null);
    }

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null && routine.Owner == this)
        {
            StepwiseTasks.Stop(routine);
        }
    }

    public void StopCoroutine(IEnumerator? routine)
    {
        if (routine == null)
        {
            return;
        }
        if (Coroutines is null)
        {
            return;
        }
        StopWhere(routine);
    }

    public void StopAllCoroutines()
    {
        if (Coroutines is null || Coroutines.Count == 0)
        {
            return;
        }
        StopWhere(null);
    }

    /// <summary>Stops the tasks running <paramref name="routine"/> (null: all), walking the list in place: a stopped task leaves a hole.</summary>
    private void StopWhere(IEnumerator? routine)
    {
        var tasks = Coroutines!;
        var end = tasks.BeginWalk();
        try
        {
            for (var i = tasks.WalkFrom; i < end; i++)
            {
                if (tasks.At(i) is { } c && (routine is null || ReferenceEquals(c.Routine, routine)))
                {
                    StepwiseTasks.Stop(c);
                }
            }
        }
        finally
        {
            tasks.EndWalk();
        }
    }

    ref int ISlotted.Slot(int kind) => ref _stepSlots[kind];

    public override void CloneFrom(Component source, CloneMap map)
    {
        base.CloneFrom(source, map);
        if (source is Behaviour b)
        {
            _enabled = b._enabled;
        }
    }

    internal override void OnRemoved()
    {
        if (EnableCalled)
        {
            EngineLoop.CallDisable(this);
        }
        StopAllCoroutines();
        if (Awoken)
        {
            EngineLoop.Invoke(this, static b => b.OnDestroy());
        }
    }
}

/// <summary>A behaviour's place in each of the loop's step lists and in its type's registry.</summary>
[InlineArray(BehaviourSteps.SlotKinds)]
internal struct StepSlots
{
    private int _slot;
}
