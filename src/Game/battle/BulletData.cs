using System.Numerics;

namespace Game;

/// <summary>
/// One bullet the scripts queued on a unit for its next bullet clip. An id of -1 stops the firing at that
/// entry; a negative speed or time means "the clip's own".
/// </summary>
public struct BulletData
{
    public int id;

    /// <summary>The bullet homes on the unit <see cref="targetId"/>.</summary>
    public bool mustHit;

    public float speed;

    public float time;

    /// <summary>Always false when queued by the scripts; kept because the queue's records carry it.</summary>
    public bool isCondution;

    public int targetId;

    /// <summary>Heading on the ground plane (y is always 0).</summary>
    public Vector3 dir;

    public BulletData(int id, bool mustHit, float speed, float time, bool isCondution, int targetId, Vector3 dir)
    {
        this.id = id;
        this.mustHit = mustHit;
        this.speed = speed;
        this.time = time;
        this.isCondution = isCondution;
        this.targetId = targetId;
        this.dir = dir;
    }
}
