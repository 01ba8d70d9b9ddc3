using Engine.Scene;
using Lua;

namespace Game;

/// <summary>Connects the Lua layer to the engine and the game: which objects are alive, where
/// script errors go, and the generated bindings of every exposed class.</summary>
public static class LuaRuntimeSetup
{
    static LuaRuntimeSetup()
    {
        // The Lua layer cannot see engine types; destroyed scene objects and components read as nil.
        LuaState.IsAlive = static o => o is not EngineObject e || !e.IsDestroyed;

        // Scripts name components by text; only the shell's own public component types answer.
        foreach (var type in typeof(LuaRuntimeSetup).Assembly.GetExportedTypes())
        {
            if (typeof(Component).IsAssignableFrom(type) && !type.IsAbstract && !type.IsGenericTypeDefinition)
                ComponentTypes.Register(type);
        }
        // And the engine's UI parts, which scripts name as often as their own.
        foreach (var type in new[]
        {
            typeof(Engine.Ui.Canvas), typeof(Engine.Ui.Text), typeof(Engine.Ui.GraphicRaycaster), typeof(Engine.Ui.EventSystem),
            typeof(RectTransform), typeof(Engine.Ui.Image), typeof(Engine.Ui.RawImage), typeof(Engine.Ui.CanvasScaler),
            typeof(Engine.Ui.Button), typeof(Engine.Ui.Toggle), typeof(Engine.Ui.ToggleGroup), typeof(Engine.Ui.Slider),
            typeof(Engine.Ui.Scrollbar), typeof(Engine.Ui.ScrollRect), typeof(Engine.Ui.InputField), typeof(Engine.Ui.HorizontalLayoutGroup),
            typeof(Engine.Ui.VerticalLayoutGroup), typeof(Engine.Ui.GridLayoutGroup), typeof(Engine.Ui.LayoutElement),
            typeof(Engine.Ui.ContentSizeFitter), typeof(Engine.Render.SortingGroup), typeof(Engine.Audio.AudioSource),
            typeof(Engine.Video.VideoPlayer), typeof(Engine.Ui.CanvasGroup), typeof(Engine.Ui.RectMask2D),
            typeof(Engine.Ui.RecyclingList), typeof(Engine.Ui.RecyclingListItem),
            typeof(Engine.Render.ParticleSystem), typeof(Engine.Render.ParticleSystemRenderer),
            // The world's cameras, renderers, bodies and colliders.
            typeof(Engine.Render.Camera), typeof(Engine.Render.MeshFilter), typeof(Engine.Render.MeshRenderer),
            typeof(Engine.Render.SkinnedMeshRenderer), typeof(Engine.Render.SpriteRenderer), typeof(Engine.Render.LineRenderer),
            typeof(Engine.Render.TrailRenderer), typeof(Engine.Render.TextMesh), typeof(Engine.Physics.Rigidbody), typeof(Engine.Physics.BoxCollider),
            typeof(Engine.Physics.SphereCollider), typeof(Engine.Physics.CapsuleCollider), typeof(Engine.Physics.MeshCollider),
            typeof(Engine.Physics.Rigidbody2D), typeof(Engine.Physics.BoxCollider2D), typeof(Engine.Physics.CircleCollider2D),
            typeof(Engine.Physics.PolygonCollider2D),
            typeof(Engine.Animation.Animator), typeof(Engine.Animation.Animation), typeof(Engine.Animation.PlayableDirector),
        })
        {
            ComponentTypes.Register(type);
        }
        // Timeline files name the battle clips by class, whoever loads them first.
        BattleClipTypes.RegisterAll();
    }

    public static void RegisterAll(LuaState state)
    {
        LuaGenerated.LuaBindings.RegisterAll(state);
    }
}
