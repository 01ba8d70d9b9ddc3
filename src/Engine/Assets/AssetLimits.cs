namespace Engine.Assets;

/// <summary>
/// How much one asset read from a bundle may make the engine build. A template entry is small on disk
/// but every object, component and array value it declares becomes live state; a mixer's groups become
/// a tree. Counts past these are refused before anything is built, with a console error. The game sets
/// them from its configuration; the defaults fit a phone and stay well above real content.
/// </summary>
public static class AssetLimits
{
    static AssetLimits() => EngineStatics.Register("Engine.AssetLimits", ResetForTests);

    public const int DefaultTemplateObjects = 10000;
    public const int DefaultTemplateDepth = 48;
    public const int DefaultTemplateComponents = 64;
    public const int DefaultTemplateAllComponents = 40000;
    public const int DefaultTemplateArrayItems = 65536;
    public const int DefaultMixerGroups = 1024;
    public const int DefaultModelNodes = 4096;
    public const int DefaultModelVertices = 262144;
    public const int DefaultModelIndices = 1048576;
    public const int DefaultModelTextures = 16;
    public const int DefaultSkeletonBones = 1024;
    public const int DefaultSkeletonSlots = 1024;
    public const int DefaultSkeletonAttachments = 4096;
    public const int DefaultSkeletonAtlases = 16;
    public const int DefaultSkeletonRegions = 4096;
    public const int DefaultSkeletonAnimations = 256;
    public const int DefaultSkeletonKeys = 262144;

    /// <summary>Objects one template may build, its root included.</summary>
    public static int TemplateObjects = DefaultTemplateObjects;

    /// <summary>Levels of nesting of a template's objects (the root is level 1).</summary>
    public static int TemplateDepth = DefaultTemplateDepth;

    /// <summary>Components one object of a template may carry (the implicit transform aside).</summary>
    public static int TemplateComponents = DefaultTemplateComponents;

    /// <summary>Components of all the objects of one template together.</summary>
    public static int TemplateAllComponents = DefaultTemplateAllComponents;

    /// <summary>Values of one array or list field of a template, and all such values of one instance together.</summary>
    public static int TemplateArrayItems = DefaultTemplateArrayItems;

    /// <summary>Groups one mixer may declare.</summary>
    public static int MixerGroups = DefaultMixerGroups;

    /// <summary>Nodes one model file may declare (each becomes an object).</summary>
    public static int ModelNodes = DefaultModelNodes;

    /// <summary>Vertices of all the meshes of one model file together.</summary>
    public static int ModelVertices = DefaultModelVertices;

    /// <summary>Triangle indices of all the meshes of one model file together.</summary>
    public static int ModelIndices = DefaultModelIndices;

    /// <summary>Textures one model file may carry; each may decode to a picture as large as the image limit allows.</summary>
    public static int ModelTextures = DefaultModelTextures;

    /// <summary>Bones one skeleton file may declare.</summary>
    public static int SkeletonBones = DefaultSkeletonBones;

    /// <summary>Slots one skeleton file may declare (each draws a quad a frame).</summary>
    public static int SkeletonSlots = DefaultSkeletonSlots;

    /// <summary>Attachments one skeleton file may declare.</summary>
    public static int SkeletonAttachments = DefaultSkeletonAttachments;

    /// <summary>Atlases one skeleton file may declare.</summary>
    public static int SkeletonAtlases = DefaultSkeletonAtlases;

    /// <summary>Regions of all the atlases of one skeleton file together.</summary>
    public static int SkeletonRegions = DefaultSkeletonRegions;

    /// <summary>Animations one skeleton file may declare.</summary>
    public static int SkeletonAnimations = DefaultSkeletonAnimations;

    /// <summary>Keys of all the animations of one skeleton file together.</summary>
    public static int SkeletonKeys = DefaultSkeletonKeys;

    public static void ResetForTests()
    {
        SkeletonBones = DefaultSkeletonBones;
        SkeletonSlots = DefaultSkeletonSlots;
        SkeletonAttachments = DefaultSkeletonAttachments;
        SkeletonAtlases = DefaultSkeletonAtlases;
        SkeletonRegions = DefaultSkeletonRegions;
        SkeletonAnimations = DefaultSkeletonAnimations;
        SkeletonKeys = DefaultSkeletonKeys;
        ModelTextures = DefaultModelTextures;
        ModelNodes = DefaultModelNodes;
        ModelVertices = DefaultModelVertices;
        ModelIndices = DefaultModelIndices;
        TemplateObjects = DefaultTemplateObjects;
        TemplateDepth = DefaultTemplateDepth;
        TemplateComponents = DefaultTemplateComponents;
        TemplateAllComponents = DefaultTemplateAllComponents;
        TemplateArrayItems = DefaultTemplateArrayItems;
        MixerGroups = DefaultMixerGroups;
    }
}
