/*
 * Copies size limits from a ConfigHandler into static fields, one here and the others in the
 * engine's own limit classes. Read does it in one pass and ends with ReadAnimation; each line
 * pairs a key with the default to use when the key is absent or its value unusable. Nothing is
 * cached between calls, so a second Read replaces what the first one set.
 */
using Engine.Assets;

namespace Game;

/// <summary>
/// How much content read from bundles and data files may make the shell hold: the cells of one table,
/// and, for the engine, the objects, nesting, components and array values of one object template, the
/// groups of one mixer, a picture's side and a sound's length. "app.txt" may set each one (a plain positive number); a value that is not
/// one keeps the default and says so in the log.
/// </summary>
public static class DataLimits
{
    /// <summary>
    /// Runs before the first use of TableCells or a method here, and hands ResetForTests to the
    /// engine's registry. Reading the constant alone does not trigger it.
    /// </summary>
    static DataLimits() => Engine.EngineStatics.Register("Game.DataLimits", ResetForTests);

    public const int DefaultTableCells = 4_000_000;

    /// <summary>Cells of one table, its header included ("TableCellLimit").</summary>
    public static int TableCells = DefaultTableCells;

    /// <summary>
    /// The handler must not be null and should already hold its lines; an empty one sets every
    /// limit to its default.
    /// </summary>
    public static void Read(ConfigHandler cfg)
    {
        // ReadPositiveInt takes digits only and caps at int.MaxValue: "5000000000" gives
        // 2147483647, while "0", "-5" or "1e6" logs an error and gives 4000000.
        TableCells = cfg.ReadPositiveInt("TableCellLimit", DefaultTableCells);
        AssetLimits.TemplateObjects = cfg.ReadPositiveInt("TemplateObjectLimit", AssetLimits.DefaultTemplateObjects);
        AssetLimits.TemplateDepth = cfg.ReadPositiveInt("TemplateDepthLimit", AssetLimits.DefaultTemplateDepth);
        AssetLimits.TemplateComponents = cfg.ReadPositiveInt("TemplateComponentLimit", AssetLimits.DefaultTemplateComponents);
        AssetLimits.TemplateAllComponents = cfg.ReadPositiveInt("TemplateAllComponentLimit", AssetLimits.DefaultTemplateAllComponents);
        AssetLimits.TemplateArrayItems = cfg.ReadPositiveInt("TemplateArrayLimit", AssetLimits.DefaultTemplateArrayItems);
        // The key counts KiB but the field holds bytes, so the default is shifted down to KiB for
        // the fallback and the result multiplied back: 2048 becomes 2097152. The long factor keeps
        // large settings from overflowing int.
        Resources.MaxFileBytes = cfg.ReadPositiveInt("BuiltInTemplateKiB", (int)(Resources.DefaultMaxFileBytes >> 10)) * 1024L;
        AssetLimits.MixerGroups = cfg.ReadPositiveInt("MixerGroupLimit", AssetLimits.DefaultMixerGroups);
        AssetLimits.ModelNodes = cfg.ReadPositiveInt("ModelNodeLimit", AssetLimits.DefaultModelNodes);
        AssetLimits.ModelVertices = cfg.ReadPositiveInt("ModelVertexLimit", AssetLimits.DefaultModelVertices);
        AssetLimits.ModelIndices = cfg.ReadPositiveInt("ModelIndexLimit", AssetLimits.DefaultModelIndices);
        AssetLimits.ModelTextures = cfg.ReadPositiveInt("ModelTextureLimit", AssetLimits.DefaultModelTextures);
        MediaLimits.MaxImageSide = cfg.ReadPositiveInt("MaxImageSide", MediaLimits.DefaultMaxImageSide);
        MediaLimits.MaxAudioSeconds = cfg.ReadPositiveInt("MaxAudioSeconds", MediaLimits.DefaultMaxAudioSeconds);
        Engine.Render.ParticleLimits.MaxParticles = cfg.ReadPositiveInt("MaxParticles", Engine.Render.ParticleLimits.DefaultMaxParticles);
        Engine.Render.ParticleLimits.MaxBurst = cfg.ReadPositiveInt("MaxParticleBurst", Engine.Render.ParticleLimits.DefaultMaxBurst);
        // Same round trip in MiB: 4096 becomes 4294967296 bytes, which no longer fits an int,
        // hence 1L.
        Engine.Render.RenderTexture.PoolByteLimit = cfg.ReadPositiveInt("RenderTargetPoolMiB", (int)(Engine.Render.RenderTexture.DefaultPoolByteLimit >> 20)) * (1L << 20);
        Engine.Render.WorldRenderer.MaxQueuedMeshes = cfg.ReadPositiveInt("MaxDrawMeshPerFrame", Engine.Render.WorldRenderer.DefaultMaxQueuedMeshes);
        ReadAnimation(cfg);
    }

    /// <summary>
    /// Called only from Read, with the same rules for absent and unusable values.
    /// </summary>
    static void ReadAnimation(ConfigHandler cfg)
    {
        Engine.Animation.AnimationLimits.States = cfg.ReadPositiveInt("AnimatorStateLimit", Engine.Animation.AnimationLimits.DefaultStates);
        Engine.Animation.AnimationLimits.Transitions = cfg.ReadPositiveInt("AnimatorTransitionLimit", Engine.Animation.AnimationLimits.DefaultTransitions);
        Engine.Animation.AnimationLimits.Conditions = cfg.ReadPositiveInt("AnimatorConditionLimit", Engine.Animation.AnimationLimits.DefaultConditions);
        Engine.Animation.AnimationLimits.Parameters = cfg.ReadPositiveInt("AnimatorParameterLimit", Engine.Animation.AnimationLimits.DefaultParameters);
        Engine.Animation.AnimationLimits.ClipChildren = cfg.ReadPositiveInt("ClipChildLimit", Engine.Animation.AnimationLimits.DefaultClipChildren);
        Engine.Animation.AnimationLimits.CurveKeys = cfg.ReadPositiveInt("ClipKeyLimit", Engine.Animation.AnimationLimits.DefaultCurveKeys);
        Engine.Animation.AnimationLimits.Tracks = cfg.ReadPositiveInt("TimelineTrackLimit", Engine.Animation.AnimationLimits.DefaultTracks);
        Engine.Animation.AnimationLimits.TrackClips = cfg.ReadPositiveInt("TimelineClipLimit", Engine.Animation.AnimationLimits.DefaultTrackClips);
        Engine.Animation.AnimationLimits.SavedValues = cfg.ReadPositiveInt("TimelineSavedValueLimit", Engine.Animation.AnimationLimits.DefaultSavedValues);
    }

    /// <summary>
    /// Restores just the field this class owns; the limits Read stored in engine classes are not
    /// touched here.
    /// </summary>
    public static void ResetForTests()
    {
        TableCells = DefaultTableCells;
    }
}
