using Engine;
using Engine.Assets;
using Engine.Audio;
using Engine.Input;
using Engine.Loop;
using Engine.Platform;
using Engine.Render;
using Engine.Scene;
using Engine.Tween;
using Engine.Ui;
using Engine.Video;
using Lua;

// Engine classes the scripts use directly; the engine layer itself knows nothing of Lua.
[assembly: LuaExportType(typeof(EngineObject))]
[assembly: LuaExportType(typeof(SceneObject))]
[assembly: LuaExportType(typeof(Component))]
[assembly: LuaExportType(typeof(Behaviour))]
[assembly: LuaExportType(typeof(Transform))]
[assembly: LuaExportType(typeof(RectTransform))]
[assembly: LuaExportType(typeof(Time))]
[assembly: LuaExportType(typeof(PlayerPrefs))]
[assembly: LuaExportType(typeof(Screen))]
[assembly: LuaExportType(typeof(Application))]
[assembly: LuaExportType(typeof(Device))]
[assembly: LuaExportType(typeof(SceneManager))]
[assembly: LuaExportType(typeof(Camera))]
[assembly: LuaExportType(typeof(TransparencySortMode))]
[assembly: LuaExportType(typeof(Input))]
[assembly: LuaExportType(typeof(Touch))]
[assembly: LuaExportType(typeof(TouchPhase))]
[assembly: LuaExportType(typeof(Canvas))]
[assembly: LuaExportType(typeof(RenderMode))]
[assembly: LuaExportType(typeof(Graphic))]
[assembly: LuaExportType(typeof(Text))]
[assembly: LuaExportType(typeof(HorizontalWrapMode))]
[assembly: LuaExportType(typeof(Engine.Assets.FontStyle))]
[assembly: LuaExportType(typeof(BaseRaycaster))]
[assembly: LuaExportType(typeof(GraphicRaycaster))]
[assembly: LuaExportType(typeof(EventSystem))]
[assembly: LuaExportType(typeof(LayoutUtility))]
[assembly: LuaExportType(typeof(RectTransformUtility))]

// Values the UI members take and give.
[assembly: LuaExportType(typeof(Color))]
[assembly: LuaExportType(typeof(Color32))]
[assembly: LuaExportType(typeof(Rect))]
[assembly: LuaExportType(typeof(Asset))]
[assembly: LuaExportType(typeof(Sprite))]
[assembly: LuaExportType(typeof(Texture2D))]
[assembly: LuaExportType(typeof(AudioClip))]
[assembly: LuaExportType(typeof(Material))]

// UI graphics, layout and controls.
[assembly: LuaExportType(typeof(Image))]
[assembly: LuaExportType(typeof(Image.Type))]
[assembly: LuaExportType(typeof(Image.FillMethod))]
[assembly: LuaExportType(typeof(Image.OriginHorizontal))]
[assembly: LuaExportType(typeof(Image.OriginVertical))]
[assembly: LuaExportType(typeof(Image.Origin90))]
[assembly: LuaExportType(typeof(Image.Origin180))]
[assembly: LuaExportType(typeof(Image.Origin360))]
[assembly: LuaExportType(typeof(RawImage))]
[assembly: LuaExportType(typeof(TextAnchor))]
[assembly: LuaExportType(typeof(VerticalWrapMode))]
[assembly: LuaExportType(typeof(CanvasScaler))]
[assembly: LuaExportType(typeof(CanvasScaler.ScaleMode))]
[assembly: LuaExportType(typeof(CanvasScaler.ScreenMatchMode))]
[assembly: LuaExportType(typeof(RectOffset))]
[assembly: LuaExportType(typeof(LayoutGroup))]
[assembly: LuaExportType(typeof(HorizontalOrVerticalLayoutGroup))]
[assembly: LuaExportType(typeof(HorizontalLayoutGroup))]
[assembly: LuaExportType(typeof(VerticalLayoutGroup))]
[assembly: LuaExportType(typeof(GridLayoutGroup))]
[assembly: LuaExportType(typeof(GridLayoutGroup.Corner))]
[assembly: LuaExportType(typeof(GridLayoutGroup.Axis))]
[assembly: LuaExportType(typeof(GridLayoutGroup.Constraint))]
[assembly: LuaExportType(typeof(LayoutElement))]
[assembly: LuaExportType(typeof(ContentSizeFitter))]
[assembly: LuaExportType(typeof(ContentSizeFitter.FitMode))]
[assembly: LuaExportType(typeof(BaseEventData))]
[assembly: LuaExportType(typeof(PointerEventData))]
[assembly: LuaExportType(typeof(InputButton))]
[assembly: LuaExportType(typeof(RaycastResult))]
[assembly: LuaExportType(typeof(ColorBlock))]
[assembly: LuaExportType(typeof(Selectable))]
[assembly: LuaExportType(typeof(Selectable.Transition))]
[assembly: LuaExportType(typeof(Button))]
[assembly: LuaExportType(typeof(Toggle))]
[assembly: LuaExportType(typeof(ToggleGroup))]
[assembly: LuaExportType(typeof(Slider))]
[assembly: LuaExportType(typeof(Slider.Direction))]
[assembly: LuaExportType(typeof(Scrollbar))]
[assembly: LuaExportType(typeof(Scrollbar.Direction))]
[assembly: LuaExportType(typeof(ScrollRect))]
[assembly: LuaExportType(typeof(ScrollRect.MovementType))]
[assembly: LuaExportType(typeof(InputField))]
[assembly: LuaExportType(typeof(InputField.ContentType))]
[assembly: LuaExportType(typeof(InputField.CharacterValidation))]
[assembly: LuaExportType(typeof(InputField.LineType))]
// One class per value type a control's event carries; the names keep them apart in Lua.
[assembly: LuaExportType(typeof(UiEvent))]
[assembly: LuaExportType(typeof(UiEvent<bool>), "UiEvent_bool")]
[assembly: LuaExportType(typeof(UiEvent<float>), "UiEvent_float")]
[assembly: LuaExportType(typeof(UiEvent<string>), "UiEvent_string")]
[assembly: LuaExportType(typeof(UiEvent<System.Numerics.Vector2>), "UiEvent_Vector2")]

// Rendering order and capture.
[assembly: LuaExportType(typeof(SortingGroup))]
// The scripts' screen capture is ScriptScreenCapture under this name: it keeps their files in the persistent folder.

// Tweens.
[assembly: LuaExportType(typeof(TweenManager))]
[assembly: LuaExportType(typeof(TweenHandle))]
[assembly: LuaExportType(typeof(Easing))]
[assembly: LuaExportType(typeof(EaseKind))]
[assembly: LuaExportType(typeof(LoopType))]
[assembly: LuaExportType(typeof(PathType))]
[assembly: LuaExportType(typeof(PathMode))]
[assembly: LuaExportType(typeof(PathOrientation))]
[assembly: LuaExportType(typeof(AnimationCurve))]
[assembly: LuaExportType(typeof(TweenAnimation))]
[assembly: LuaExportType(typeof(TweenAnimationKind))]

// Sound and video.
[assembly: LuaExportType(typeof(AudioSource))]
[assembly: LuaExportType(typeof(AudioMixer))]
[assembly: LuaExportType(typeof(AudioMixerGroup))]
[assembly: LuaExportType(typeof(VideoPlayer))]
[assembly: LuaExportType(typeof(VideoClip))]
[assembly: LuaExportType(typeof(VideoRenderMode))]
[assembly: LuaExportType(typeof(VideoAspectRatio))]
[assembly: LuaExportType(typeof(VideoAudioOutputMode))]
