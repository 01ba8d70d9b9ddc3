using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// Opens an activity page when a link of its rich text is tapped: the link's id is the activity id
/// handed to the publisher SDK. Rich text can carry what players typed, so only ids made of digits
/// (what activity ids are) go to the SDK; any other id is logged and ignored.
/// </summary>
[Lua.LuaExport]
public class MeshProTextLink : Behaviour, IPointerClickHandler
{
    public Text? text;

    bool _loggedNoText;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (text is null || text.IsDestroyed)
        {
            if (!_loggedNoText) Debugger.LogWarning($"<MeshProTextLink> \"{name}\" has no text to look links up in");
            _loggedNoText = true;
            return;
        }
        // The point is cast through the camera that draws the text (the UI camera on the game's root canvas).
        var camera = text.canvas?.eventCamera;
        if (!text.TryGetLinkAt(eventData.position, camera, out var link)) return;
        Debugger.Log($"<MeshProTextLink> link \"{link.linkText}\" id \"{link.linkId}\"");
        if (!IsActivityId(link.linkId))
        {
            Debugger.LogWarning($"<MeshProTextLink> \"{name}\": link id \"{link.linkId}\" is not an activity id; ignored");
            return;
        }
        GameSDK.OpenAvtivtyDetils(link.linkId, "0", "0");
    }

    /// <summary>Activity ids are ASCII digits only.</summary>
    [Lua.LuaHide]
    public static bool IsActivityId(string id)
    {
        if (string.IsNullOrEmpty(id)) return false;
        foreach (char c in id)
            if (c is < '0' or > '9') return false;
        return true;
    }
}
