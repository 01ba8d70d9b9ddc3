/*
 * Checks what SceneObject.Instantiate carries from an original to its copy: tree shape, component
 * fields, references, layout and activity. Link holds fields for the different copying cases, and
 * its Awake records how often it ran and what Count held at that moment. Refusing throws from its
 * constructor on demand, to test a copy with one component missing. The tests fill an original,
 * instantiate it, then compare values and identities between the two.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.Tests.Scene;

public sealed class InstantiateTests : EngineTestBase
{
    /// <summary>Refuses to be made while <see cref="Refuse"/> is set, as a component whose creation fails.</summary>
    public sealed class Refusing : Behaviour
    {
        /// <summary>
        /// Static, because the constructor runs before anyone could set an instance field; being
        /// shared, it has to be cleared after use.
        /// </summary>
        public static bool Refuse;

        public Refusing()
        {
            if (Refuse) throw new InvalidOperationException("not now");
        }
    }

    [Fact]
    public void A_component_that_cannot_be_made_does_not_shift_the_fields_of_the_ones_after_it()
    {
        var source = new SceneObject("source");
        // Added while Refuse is still false and ahead of Link, so the copy loses a component that
        // precedes the one with data. Matching originals to copies by position alone would then go
        // wrong for Link.
        source.AddComponent<Refusing>();
        var link = source.AddComponent<Link>()!;
        link.Count = 5;
        link.Label = "kept";
        Refusing.Refuse = true;
        try
        {
            var copy = SceneObject.Instantiate(source);
            Assert.Null(copy.GetComponent<Refusing>());
            var copied = copy.GetComponent<Link>()!;
            Assert.Equal((5, "kept"), (copied.Count, copied.Label));
        }
        finally
        {
            Refusing.Refuse = false;
        }
    }

    public sealed class Link : Behaviour
    {
        public int Count;

        public string Label = "";

        public SceneObject? Target;

        public Link? Peer;

        public Transform? Outside;

        public List<SceneObject?> Many = new();

        public int[] Numbers = Array.Empty<int>();

        /// <summary>
        /// The attribute opts a private field into copying; without it, as with _notCopied, the
        /// copy keeps the default 0.
        /// </summary>
        [Serialized]
        private int _hidden;

        private int _notCopied;

        [Serialized]
        public float Speed { get; set; }

        public int Hidden { get => _hidden; set => _hidden = value; }

        public int NotCopied { get => _notCopied; set => _notCopied = value; }

        /// <summary>
        /// Left out of copying, so the copy counts from 0. The original's own Awake already made
        /// its count 1; copying that would give 2.
        /// </summary>
        [NonSerialized]
        public int AwakeCount;

        public int CountSeenInAwake = -1;

        public override void Awake()
        {
            AwakeCount++;
            CountSeenInAwake = Count;
        }
    }

    [Fact]
    public void A_copy_gets_its_own_tree_with_references_remapped_inside_it()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("unit");
        root.layer = 5;
        root.tag = "Enemy";
        var arm = new SceneObject("arm");
        arm.transform.SetParent(root.transform);
        arm.transform.localPosition = new Vector3(1, 2, 3);
        var hidden = new SceneObject("hidden");
        hidden.transform.SetParent(root.transform);
        hidden.SetActive(false);
        var rootLink = root.AddComponent<Link>();
        var armLink = arm.AddComponent<Link>();
        rootLink.Count = 3;
        rootLink.Label = "boss";
        rootLink.Target = arm;
        rootLink.Peer = armLink;
        rootLink.Outside = outside.transform;
        rootLink.Many = new List<SceneObject?> { arm, outside, null };
        rootLink.Numbers = new[] { 1, 2 };
        rootLink.Hidden = 9;
        rootLink.NotCopied = 9;
        rootLink.Speed = 2.5f;
        // The two links point at each other, root to arm and arm to root, so whichever is copied
        // first holds a reference to a component whose copy comes later.
        armLink.Peer = rootLink;

        var copy = SceneObject.Instantiate(root);

        Assert.Equal("unit(Clone)", copy.name);
        Assert.Equal(5, copy.layer);
        Assert.Equal("Enemy", copy.tag);
        Assert.Equal(2, copy.transform.childCount);
        var copyArm = copy.transform.Find("arm")!.gameObject;
        Assert.Equal(new Vector3(1, 2, 3), copyArm.transform.localPosition);
        Assert.False(copy.transform.Find("hidden")!.gameObject.activeSelf);

        var copyLink = copy.GetComponent<Link>()!;
        var copyArmLink = copyArm.GetComponent<Link>()!;
        Assert.NotSame(rootLink, copyLink);
        Assert.Equal(3, copyLink.Count);
        Assert.Equal("boss", copyLink.Label);
        // References into the copied tree must point at the copies; those to outside, which has no
        // copy, keep the original target.
        Assert.Same(copyArm, copyLink.Target);
        Assert.Same(copyArmLink, copyLink.Peer);
        Assert.Same(copyLink, copyArmLink.Peer);
        Assert.Same(outside.transform, copyLink.Outside);
        Assert.Equal(new SceneObject?[] { copyArm, outside, null }, copyLink.Many);
        Assert.NotSame(rootLink.Many, copyLink.Many);
        Assert.NotSame(rootLink.Numbers, copyLink.Numbers);
        Assert.Equal(new[] { 1, 2 }, copyLink.Numbers);
        Assert.Equal(9, copyLink.Hidden);
        Assert.Equal(0, copyLink.NotCopied);
        Assert.Equal(2.5f, copyLink.Speed);

        // Awake ran once, after the fields were in place.
        Assert.Equal(1, copyLink.AwakeCount);
        // The original's Awake saw 0, as Count was set after AddComponent, so a 3 here can only
        // come from the copy's own Awake.
        Assert.Equal(3, copyLink.CountSeenInAwake);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_matching_copy_under_a_parent()
    {
        var parent = new SceneObject("parent");
        parent.transform.position = new Vector3(10, 0, 0);
        var prefab = new SceneObject("prefab");
        var link = prefab.AddComponent<Link>();
        prefab.transform.localPosition = new Vector3(1, 0, 0);

        var copy = SceneObject.Instantiate(link, parent.transform);
        Assert.Same(parent.transform, copy.transform.parent);
        // The local position (1, 0, 0) is kept under the new parent, not the world one: 10 + 1 =
        // 11.
        Assert.Equal(new Vector3(11, 0, 0), copy.transform.position);
        Assert.NotSame(link, copy);
    }

    [Fact]
    public void An_inactive_original_gives_an_inactive_copy_that_wakes_later()
    {
        var prefab = new SceneObject("prefab");
        prefab.SetActive(false);
        prefab.AddComponent<Link>();
        var copy = SceneObject.Instantiate(prefab);
        var link = copy.GetComponent<Link>()!;
        // Awake is held back while the object is inactive and comes with the first activation.
        Assert.Equal(0, link.AwakeCount);
        copy.SetActive(true);
        Assert.Equal(1, link.AwakeCount);
    }

    [Fact]
    public void A_rect_transform_tree_copies_its_layout()
    {
        var panel = new SceneObject("panel");
        var rect = panel.AddComponent<RectTransform>();
        rect.sizeDelta = new Vector2(300, 200);
        rect.pivot = new Vector2(0, 1);
        var copy = SceneObject.Instantiate(panel);
        // IsType wants the exact type, so a copy that fell back to a plain Transform fails here
        // before the layout is read.
        var copyRect = Assert.IsType<RectTransform>(copy.transform);
        Assert.Equal(new Vector2(300, 200), copyRect.sizeDelta);
        Assert.Equal(new Vector2(0, 1), copyRect.pivot);
    }

    [Fact]
    public void Instantiating_a_destroyed_object_is_refused()
    {
        var gone = new SceneObject("gone");
        SceneObject.DestroyImmediate(gone);
        Assert.Throws<ArgumentException>(() => SceneObject.Instantiate(gone));
    }
}
