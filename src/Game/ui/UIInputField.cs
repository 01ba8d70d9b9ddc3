using System.Globalization;
using Engine.Ui;

namespace Game;

/// <summary>The toolkit's input field reporting submits (61) and, when asked, every change (62); it refuses emoji.</summary>
[Lua.LuaExport]
public class UIInputField : InputField
{
    public UIMod? uiMod;
    public int controlID;
    public bool enableValueChangeEvent;

    /// <summary>The refused kinds of character, as the game lists them.</summary>
    public List<string> patten = [@"\p{Cs}", @"\p{Co}", @"\p{Cn}", @"[\u2702-\u27B0]"];

    public override void Start()
    {
        base.Start();
        onValidateInput = RefuseEmoji;
        if (enableValueChangeEvent) onValueChanged.AddListener(OnChanged);
    }

    /// <summary>Surrogates (so every emoji outside the basic plane), private-use and unassigned characters and the dingbats are refused.</summary>
    internal static char RefuseEmoji(string text, int charIndex, char addedChar)
    {
        var category = char.GetUnicodeCategory(addedChar);
        if (category is UnicodeCategory.Surrogate or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned) return '\0';
        if (addedChar is >= '\u2702' and <= '\u27B0') return '\0';
        return addedChar;
    }

    void OnChanged(string value) => uiMod?.OnEvent(UIEVENT.UIINPUT_VALUECHANGED, controlID, value, null);

    public override void OnSubmit(BaseEventData? eventData)
    {
        base.OnSubmit(eventData ?? new BaseEventData(EventSystem.current));
        uiMod?.OnEvent(UIEVENT.UIINPUT_SUBMIT, controlID, text, null);
    }

    public override void OnPointerClick(PointerEventData? eventData) =>
        base.OnPointerClick(ControlPointer.Left(eventData));
}

/// <summary>The toolkit's slider reporting presses (34) and drags (31) to its module.</summary>
[Lua.LuaExport]
public class UISlider : Slider
{
    public UIMod? uiMod;
    public int controlID;
    public string soundPath = "";

    public override void OnPointerDown(PointerEventData? eventData)
    {
        var e = ControlPointer.Left(eventData);
        base.OnPointerDown(e);
        ControlPointer.ReportPress(this, e, uiMod, UIEVENT.UISLIDER_PRESS, controlID, soundPath);
    }

    public override void OnPointerUp(PointerEventData? eventData)
    {
        var e = ControlPointer.Left(eventData);
        base.OnPointerUp(e);
        if (e.button == InputButton.Left && uiMod is not null) uiMod.OnEvent(UIEVENT.UISLIDER_PRESS, controlID, 1, null);
    }

    public override void OnDrag(PointerEventData? eventData)
    {
        var e = ControlPointer.Left(eventData);
        base.OnDrag(e);
        if (ControlPointer.Guard(this, e) && uiMod is not null) uiMod.OnEvent(UIEVENT.UISLIDER_DRAG, controlID, 1, null);
    }
}

/// <summary>The toolkit's scrollbar reporting value changes (71) and presses (72) to its module.</summary>
[Lua.LuaExport]
public class UIScrollbar : Scrollbar
{
    public UIMod? uiMod;
    public int controlID;
    public string soundPath = "";

    public override void Awake()
    {
        base.Awake();
        onValueChanged.AddListener(OnChanged);
    }

    public override void OnDestroy()
    {
        base.OnDestroy();
        onValueChanged.RemoveListener(OnChanged);
    }

    void OnChanged(float v) => uiMod?.OnEvent(UIEVENT.UISCROLLBAR_ONVALUECHANGE, controlID, v, null);

    public override void OnPointerDown(PointerEventData? eventData)
    {
        var e = ControlPointer.Left(eventData);
        base.OnPointerDown(e);
        ControlPointer.ReportPress(this, e, uiMod, UIEVENT.UISCROLLBAR_PRESS, controlID, soundPath);
    }

    public override void OnPointerUp(PointerEventData? eventData)
    {
        var e = ControlPointer.Left(eventData);
        base.OnPointerUp(e);
        if (ControlPointer.Guard(this, e) && uiMod is not null) uiMod.OnEvent(UIEVENT.UISCROLLBAR_PRESS, controlID, 1, null);
    }
}

/// <summary>What the game's controls share about the pointer: script calls without event data act as a left press.</summary>
internal static class ControlPointer
{
    public static PointerEventData Left(PointerEventData? e) => e ?? new PointerEventData(EventSystem.current) { button = InputButton.Left };

    /// <summary>An active, interactable control pressed with the left button.</summary>
    public static bool Guard(Selectable control, PointerEventData e) => control.isActiveAndEnabled && control.IsInteractable() && e.button == InputButton.Left;

    /// <summary>A press report (value 0) and the control's sound, when the guard holds and a module listens.</summary>
    public static void ReportPress(Selectable control, PointerEventData e, UIMod? uiMod, int code, int controlID, string soundPath)
    {
        if (!Guard(control, e) || uiMod is null) return;
        uiMod.OnEvent(code, controlID, 0, null);
        ControlSound.Play(soundPath, uiMod);
    }
}

/// <summary>Swaps the material of every graphic below it between two materials.</summary>
[Lua.LuaExport]
public class UISwitchMat : Engine.Scene.Behaviour
{
    public Engine.Assets.Material? fromMat;
    public Engine.Assets.Material? toMat;
    public List<Graphic> ignoreGraphics = [];
    public Graphic[] graphics = [];

    public override void Awake()
    {
        graphics = GetComponentsInChildren<Graphic>();
        SwitchMaterial(false);
    }

    public void SwitchMaterial(bool isOn)
    {
        foreach (var g in graphics)
            if (Engine.Scene.EngineObject.IsAlive(g) && !ignoreGraphics.Contains(g)) g.material = isOn ? toMat : fromMat;
    }
}
