/*
 * Names the numbers that tell a module's OnEvent which widget event arrived, sent along with the
 * widget's controlID and a value whose meaning depends on the code. Scripts rely on the numbers,
 * so changing one breaks its listeners.
 */
namespace Game;

/// <summary>The event codes every widget passes to its module's OnEvent; the scripts use the numbers.</summary>
[Lua.LuaExport]
public static class UIEVENT
{
    public const int UIBUTTON_CLICK = 10;
    /// <summary>
    /// The value is 0 when the pointer goes down and 1 when it comes up.
    /// </summary>
    public const int UIBUTTON_PRESS = 11;
    public const int UITOGGLE_ONVALUECHANGE = 21;
    public const int UITOGGLE_CLICK = 22;
    public const int UITOGGLE_PRESS = 23;
    public const int UISLIDER_DRAG = 31;
    public const int UISLIDER_PRESS = 34;
    public const int UITIMER_TIMERUNOUT = 39;
    public const int CAMERA_CLICK = 41;
    public const int CAMERA_PRESS = 42;
    public const int CAMERA_DRAGSTART = 43;
    public const int UISCROLLVIEW_DRAG = 51;
    public const int UISCROLLVIEW_ONVALUECHANGE = 52;
    public const int WRAPCONTENT_ONITEMUPDATE = 53;
    public const int WRAPCONTENT_ONINITDONE = 54;
    public const int UIEVENT_UIWRAPVARCONTENT_ADD = 55;
    public const int UISCROLLVIEW_ALIGNTOFINISH = 56;
    public const int ARCCONTENT_FOCUSON = 57;
    public const int UISCROLLVIEW_ONPRESS = 58;
    public const int UIINPUT_SUBMIT = 61;
    public const int UIINPUT_VALUECHANGED = 62;
    public const int UISCROLLBAR_ONVALUECHANGE = 71;
    public const int UISCROLLBAR_PRESS = 72;
    /// <summary>
    /// Sent under the drop target's controlID, with the dragger's controlID as the value.
    /// </summary>
    public const int UIDROP = 81;
    /// <summary>
    /// The value is an array whose first element is the phase: 0 begin, 1 end, 2 at the limit on
    /// both axes, 3 step.
    /// </summary>
    public const int UIDRAG = 82;
    /// <summary>
    /// Reuses the drag array, with the target's controlID in the first element.
    /// </summary>
    public const int UIDRAG_ENTER = 83;
    public const int UIDRAG_EXIT = 84;
    public const int DRAGCOMP_CLICK = 91;
    public const int DRAGCOMP_DRAG = 92;
    public const int DRAGCOMP_PRESS = 93;
    public const int DRAGCOMP_ENTER = 94;
    public const int DRAGCOMP_EXIT = 95;
    public const int UITYPEWRITER_FINNISH = 101;
    public const int DRAGSENSOR_BEGIN = 110;
    public const int DRAGSENSOR_ON = 111;
    public const int DRAGSENSOR_END = 112;
    public const int UILOOPLISTVIEW_ONITEMUPDATE = 121;
    public const int UILOOPLISTVIEW_ONBOTTOMCHANGED = 122;
    public const int UIPAGEVIEW_ONPAGEUPDATE = 131;
    public const int UIELLIPSE_INDEX_CHANGE = 150;
    public const int UIROATEPOINT_INDEX_CHANGE = 200;
}
