using System.Numerics;

namespace Game;

/// <summary>The unit's bullet queue (filled by the scripts before a skill) and the bullets it has in flight.</summary>
public sealed partial class Creature
{
    /// <summary>Bullets queued for the next bullet clip, first in first out.</summary>
    [NonSerialized, Lua.LuaHide] public readonly Queue<BulletData> bulletIds = new();

    // The bullets this unit fired that are still out; its pause pauses them.
    [NonSerialized] readonly HashSet<Bullet> _bullets = [];

    /// <summary>Queues a bullet for the next bullet clip; speed or time below 0 takes the clip's own.</summary>
    public void AddBulletId(int id, bool mustHit, float speed, float time, int targetId, float dirx, float dirz)
    {
        if (bulletIds.Count >= BulletLimits.MaxQueued)
        {
            BattleLog.WarningOnce("bulletqueue:" + ID, "<Creature> " + modelName + " 的子弹队列已满 (BulletQueueLimit " + BulletLimits.MaxQueued + ")，忽略子弹 " + id);
            return;
        }
        bulletIds.Enqueue(new BulletData(id, mustHit, speed, time, false, targetId, new Vector3(dirx, 0, dirz)));
    }

    public void ResetBullets() => bulletIds.Clear();

    [Lua.LuaHide]
    public BulletData GetBulletData() => bulletIds.Dequeue();

    [Lua.LuaHide]
    public int GetBulletNum() => bulletIds.Count;

    [Lua.LuaHide]
    public void AddBullet(Bullet b) => _bullets.Add(b);

    [Lua.LuaHide]
    public void RemoveBullet(Bullet b) => _bullets.Remove(b);

    /// <summary>The bullets out (tests and diagnostics).</summary>
    [Lua.LuaHide]
    public IReadOnlyCollection<Bullet> Bullets => _bullets;

    partial void BulletsPause(bool isPause)
    {
        // Pausing a bullet only sets flags and speeds, so the set can be walked as it is.
        foreach (var b in _bullets)
            if (b != null && ReferenceEquals(b.owener, this)) b.Pause(isPause);
    }

    partial void BulletsReset() => bulletIds.Clear();

    partial void BulletsRemove()
    {
        _bullets.Clear();
        bulletIds.Clear();
    }

    partial void BulletsDrop() => _bullets.Clear();
}
