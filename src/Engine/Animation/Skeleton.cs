using System.Numerics;

namespace Engine.Animation;

/// <summary>
/// A bone of a live skeleton: its local pose (set from the set-up pose, then by animations) and the
/// world pose worked out from it and its parent's, in the skeleton's space (x right, y up, degrees
/// counter-clockwise).
/// </summary>
public sealed class SkeletonBone
{
    internal SkeletonBone(SkeletonBoneData data, SkeletonBone? parent)
    {
        Data = data;
        _parent = parent;
        SetToSetupPose();
    }

    readonly SkeletonBone? _parent;

    public SkeletonBoneData Data { get; }

    public string name => Data.Name;

    public SkeletonBone? parent => _parent;

    public float x, y, rotation, scaleX, scaleY;

    /// <summary>The world matrix's columns (a, c) for the bone's x axis and (b, d) for its y axis, and its origin.</summary>
    public float a { get; private set; }
    public float b { get; private set; }
    public float c { get; private set; }
    public float d { get; private set; }
    public float worldX { get; private set; }
    public float worldY { get; private set; }

    /// <summary>The direction of the bone's x axis in the skeleton's space, in degrees.</summary>
    public float worldRotationX => MathF.Atan2(c, a) * (180f / MathF.PI);

    public float worldScaleX => MathF.Sqrt(a * a + c * c);

    public float worldScaleY => MathF.Sqrt(b * b + d * d);

    public void SetToSetupPose()
    {
        x = Data.X;
        y = Data.Y;
        rotation = Data.Rotation;
        scaleX = Data.ScaleX;
        scaleY = Data.ScaleY;
    }

    /// <summary>A point of the bone's space in the skeleton's space.</summary>
    public Vector2 LocalToWorld(Vector2 local) => new(a * local.X + b * local.Y + worldX, c * local.X + d * local.Y + worldY);

    /// <summary>Works out the world pose from the local one; the parent's must be up to date.</summary>
    internal void UpdateWorld()
    {
        float r = rotation * (MathF.PI / 180f), cos = MathF.Cos(r), sin = MathF.Sin(r);
        float la = cos * scaleX, lb = -sin * scaleY, lc = sin * scaleX, ld = cos * scaleY;
        if (_parent is not { } p)
        {
            (a, b, c, d, worldX, worldY) = (la, lb, lc, ld, x, y);
            return;
        }
        a = p.a * la + p.b * lc;
        b = p.a * lb + p.b * ld;
        c = p.c * la + p.d * lc;
        d = p.c * lb + p.d * ld;
        worldX = p.a * x + p.b * y + p.worldX;
        worldY = p.c * x + p.d * y + p.worldY;
    }
}

/// <summary>A slot of a live skeleton: the attachment it shows now (none when null) and its colour.</summary>
public sealed class SkeletonSlot
{
    internal SkeletonSlot(SkeletonSlotData data, SkeletonBone bone, SkeletonData skeleton)
    {
        Data = data;
        this.bone = bone;
        _skeleton = skeleton;
        SetToSetupPose();
    }

    readonly SkeletonData _skeleton;

    public SkeletonSlotData Data { get; }

    public string name => Data.Name;

    public SkeletonBone bone { get; }

    public Color color;

    public SkeletonAttachment? attachment;

    /// <summary>Shows the attachment of that name (none for null); false, and no change, when the skeleton has none of that name.</summary>
    public bool SetAttachment(string? attachmentName)
    {
        if (attachmentName is null)
        {
            attachment = null;
            return true;
        }
        if (!_skeleton.Attachments.TryGetValue(attachmentName, out var a)) return false;
        attachment = a;
        return true;
    }

    public void SetToSetupPose()
    {
        color = Data.Color;
        attachment = Data.Attachment is { } n && _skeleton.Attachments.TryGetValue(n, out var a) ? a : null;
    }
}

/// <summary>
/// A live skeleton made from its data: bones in the data's order, slots in draw order. The world
/// poses are worked out parent first by <see cref="UpdateWorldTransform"/>; <see cref="SetToSetupPose"/>
/// puts every bone and slot back as the data sets them up.
/// </summary>
public sealed class Skeleton
{
    readonly SkeletonBone[] _bones;
    readonly SkeletonSlot[] _slots;
    readonly int[] _order;

    public Skeleton(SkeletonData data)
    {
        Data = data;
        _bones = new SkeletonBone[data.Bones.Count];
        // Parents first, so each bone finds its parent made.
        _order = data.ParentFirst;
        foreach (int i in _order)
        {
            var bd = data.Bones[i];
            _bones[i] = new SkeletonBone(bd, bd.Parent >= 0 ? _bones[bd.Parent] : null);
        }
        _slots = new SkeletonSlot[data.Slots.Count];
        for (int i = 0; i < _slots.Length; i++) _slots[i] = new SkeletonSlot(data.Slots[i], _bones[data.Slots[i].Bone], data);
        UpdateWorldTransform();
    }

    public SkeletonData Data { get; }

    public IReadOnlyList<SkeletonBone> bones => _bones;

    /// <summary>In draw order, back first.</summary>
    public IReadOnlyList<SkeletonSlot> slots => _slots;

    /// <summary>The bone without a parent that comes first in the data.</summary>
    public SkeletonBone rootBone => _bones[_order[0]];

    public SkeletonBone? FindBone(string name)
    {
        foreach (var b in _bones)
            if (b.name == name) return b;
        return null;
    }

    public SkeletonSlot? FindSlot(string name)
    {
        foreach (var s in _slots)
            if (s.name == name) return s;
        return null;
    }

    public void SetToSetupPose()
    {
        SetBonesToSetupPose();
        SetSlotsToSetupPose();
    }

    public void SetBonesToSetupPose()
    {
        foreach (var b in _bones) b.SetToSetupPose();
    }

    public void SetSlotsToSetupPose()
    {
        foreach (var s in _slots) s.SetToSetupPose();
    }

    /// <summary>Works out every bone's world pose from the local poses, parents first.</summary>
    public void UpdateWorldTransform()
    {
        foreach (int i in _order) _bones[i].UpdateWorld();
    }
}
