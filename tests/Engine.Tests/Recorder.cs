/*
 * Records engine callbacks as text lines, so that a test can compare their order with an expected
 * list. Each override passes its name to Note, and Start and Update then run an optional hook in
 * which a test can act.
 */
using Engine.Scene;

namespace Engine.Tests;

/// <summary>A behaviour that writes each life-cycle call into a shared journal.</summary>
public class Recorder : Behaviour
{
    /// <summary>
    /// Each recorder starts with its own list. Give several the same list to see their calls in one
    /// order.
    /// </summary>
    public List<string> Journal = new();

    public string Label = "r";

    public Action<Recorder>? OnStart;

    public Action<Recorder>? OnUpdate;

    /// <summary>
    /// Gives lines such as "r.Awake" or "r.Pause(True)".
    /// </summary>
    private void Note(string what) => Journal.Add($"{Label}.{what}");

    public override void Awake() => Note("Awake");

    public override void OnEnable() => Note("OnEnable");

    public override void Start()
    {
        // Noted before the hook runs, so entries caused by the hook come after this one.
        Note("Start");
        OnStart?.Invoke(this);
    }

    public override void FixedUpdate() => Note("FixedUpdate");

    public override void Update()
    {
        Note("Update");
        OnUpdate?.Invoke(this);
    }

    public override void LateUpdate() => Note("LateUpdate");

    public override void OnDisable() => Note("OnDisable");

    public override void OnDestroy() => Note("OnDestroy");

    public override void OnApplicationPause(bool paused) => Note($"Pause({paused})");

    public override void OnApplicationQuit() => Note("Quit");
}
