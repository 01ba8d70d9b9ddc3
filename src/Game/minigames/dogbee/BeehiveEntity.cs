using System.Collections;
using System.Numerics;
using Engine;
using Engine.Loop;
using Engine.Scene;

namespace Game;

/// <summary>
/// Sends out <see cref="BeeCount"/> bees, one every <see cref="TimeInterval"/> seconds from the first at once,
/// each placed at random near <see cref="BeeBirthPos"/>. The placement is <see cref="SpawnRange"/> × (2u − (1, 1))
/// for u in the unit disc: a disc of radius 2 × range whose centre sits one range left of and below the birth
/// point. The levels were laid out with bees landing there, so it stays.
/// </summary>
[Lua.LuaExport]
public sealed class BeehiveEntity : Behaviour, IDogBeeBaseEntity
{
    public float TimeInterval;
    public int BeeCount;
    public Transform? BeeBirthPos;
    public float SpawnRange;
    public SceneObject? BeePrefab;
    public float BeePower = 0.01f;
    public float BeeSpeed = 0.1f;
    readonly List<BeeEntity> _bees = new();
    Coroutine? _cor;

    /// <summary>The source of the placements; a test seeds it.</summary>
    internal Random Random { get; set; } = new();

    public int SpawnedCount => _bees.Count;

    public BeeEntity[] SpawnedBees => [.. _bees];

    public override void Awake()
    {
        if (BeeBirthPos == null) BeeBirthPos = transform;
    }

    public void GameBegin()
    {
        if (_cor != null) StopCoroutine(_cor);
        _cor = StartCoroutine(CreateBees());
    }

    public IEnumerator CreateBees()
    {
        var count = BeeCount;
        if (count > DogBeeLimits.MaxHiveBees)
        {
            Debugger.LogWarning("DogBee: hive \"{0}\" asks for {1} bees; it sends {2}", name, count, DogBeeLimits.MaxHiveBees);
            count = DogBeeLimits.MaxHiveBees;
        }
        for (var i = 0; i < count; i++)
        {
            if (_bees.Count >= DogBeeLimits.MaxHiveBees) yield break;
            if (BeePrefab == null)
            {
                Debugger.LogWarning("DogBee: hive \"{0}\" has no bee template; no bees", name);
                yield break;
            }
            var birth = BeeBirthPos != null ? BeeBirthPos.position : transform.position;
            var parent = DogBeeManager.Inst != null ? DogBeeManager.Inst.transform : null;
            var copy = Instantiate(BeePrefab, birth, Quaternion.Identity, parent);
            if (!copy.activeSelf) copy.SetActive(true);
            var bee = copy.GetComponent<BeeEntity>() ?? copy.AddComponent<BeeEntity>();
            bee.GameBegin();
            bee.SetPowerAndSpeed(BeePower, BeeSpeed);
            InitRandomState(bee.transform);
            _bees.Add(bee);
            // A zero or broken interval waits one frame, never none: the spawning must not stall the frame.
            if (float.IsFinite(TimeInterval) && TimeInterval > 0f) yield return new WaitForSeconds(TimeInterval);
            else yield return null;
        }
    }

    public void InitRandomState(Transform bee)
    {
        if (bee == null) return;
        var range = float.IsFinite(SpawnRange) ? SpawnRange : 0f;
        var u = RandomPoints.InsideUnitCircle(Random);
        var shift = range * (2f * u - Vector2.One);
        var p = bee.position;
        bee.position = new Vector3(p.X + shift.X, p.Y + shift.Y, p.Z);
    }

    public void GamePause()
    {
        StopSpawning();
        foreach (var bee in _bees)
        {
            if (bee != null) bee.GamePause();
        }
    }

    // Spawning and the spawned bees go on until the scripts pause or reset the game.
    public void GameOver()
    {
    }

    public void GameReset()
    {
        StopSpawning();
        _cor = null;
        for (var i = _bees.Count - 1; i >= 0; i--)
        {
            var bee = _bees[i];
            if (bee == null) continue;
            bee.gameObject.SetActive(false);
            Destroy(bee.gameObject);
        }
        _bees.Clear();
    }

    void StopSpawning()
    {
        if (_cor != null) StopCoroutine(_cor);
    }
}
