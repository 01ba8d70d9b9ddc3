/*
 * Declares behaviours and plain types whose fields cover many shapes: numbers, text, an enum, a
 * list, an array, a nested object, a private serialized field, and references to objects,
 * components and assets. Probe also records in Awake what some of those fields held at that
 * moment.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Scene;

namespace Engine.Tests.Assets;

public enum Mood
{
    Calm,
    Angry,
}

public sealed class Probe : Behaviour
{
    public string label = "";
    public int count;
    public float speed;
    public Vector3 offset;
    public Mood mood;
    public Color tint;
    public List<int> numbers = [];
    public string[] words = [];
    public SceneObject? target;
    public Transform? targetTransform;
    public Probe? peer;
    public Sprite? icon;
    public Texture2D? picture;
    public Settings settings = new();

#pragma warning disable IDE1006 // named as the scripts and tools know it
    [Serialized] private int hidden = 0;
#pragma warning restore IDE1006

    public int Hidden => hidden;

    /// <summary>What the fields held when creation ran: the copy must be complete by then.</summary>
    public string seenInAwake = "";

    /// <summary>
    /// Null references are written as "-": label "a", no target and a peer labelled "b" give
    /// "a|-|b".
    /// </summary>
    public override void Awake() => seenInAwake = label + "|" + (target is null ? "-" : target.name) + "|" + (peer is null ? "-" : peer.label);
}

public sealed class Settings
{
    public int depth;
    public string title = "";
}

public sealed class Failing : Behaviour
{
    public int value;
}
