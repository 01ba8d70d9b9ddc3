using System.Collections;
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Loop;
using Engine.Scene;
using Engine.Ui;

namespace Game;

/// <summary>
/// The base of a mini-game scene: its canvas and the popups open over it, each with the darkening panel
/// made for it. Popups come from the application's built-in resources, so they are there before any
/// bundle is.
/// </summary>
[Lua.LuaExport("Quillbrook.Core.BaseScene")]
public class BaseScene : Behaviour
{
    /// <summary>How dark the panel behind a popup gets (219 of 255).</summary>
    public const float PanelAlpha = 0.859375f;

    public const float PanelFadeSeconds = 0.2f;

    public Canvas? canvas;

    [Lua.LuaHide]
    public readonly Stack<SceneObject> currentPopups = new();

    [Lua.LuaHide]
    public readonly Stack<SceneObject> currentPanels = new();

    /// <summary>Whether a popup is open over the scene (the board takes no taps then).</summary>
    public bool HasOpenPopup => currentPopups.Count > 0;

    public int popupCount => currentPopups.Count;

    /// <summary>
    /// Opens the built-in popup <paramref name="name"/> over a darkened canvas and hands it to
    /// <paramref name="onOpened"/>. The panel darkens whatever <paramref name="darkenBackground"/> says: every
    /// popup closes with its panel, so each one needs its own.
    /// </summary>
    [Lua.LuaHide]
    public void OpenPopup<T>(string name, Action<T>? onOpened, bool darkenBackground = true) where T : Popup =>
        StartCoroutine(OpenPopupAsync(name, onOpened, darkenBackground));

    /// <summary>The same for scripts: the callback gets the popup's component.</summary>
    public void OpenPopup(string name, Action<Popup>? onOpened, bool darkenBackground = true) =>
        StartCoroutine(OpenPopupAsync(name, onOpened, darkenBackground));

    IEnumerator OpenPopupAsync<T>(string name, Action<T>? onOpened, bool darkenBackground) where T : Popup
    {
        _ = darkenBackground;
        var request = Resources.LoadAsync(name);
        yield return request;
        var template = request.asset;
        if (template is null) yield break;
        if (!template.HasComponent<T>())
        {
            Debugger.LogError("<BaseScene> 弹窗 " + name + " 没有 " + typeof(T).Name);
            yield break;
        }
        if (canvas == null)
        {
            Debugger.LogError("<BaseScene> 没有画布, 无法打开弹窗 " + name);
            yield break;
        }
        var panel = MakePanel(canvas.transform);
        currentPanels.Push(panel);
        StartCoroutine(FadeIn(panel.GetComponent<Image>()!, PanelFadeSeconds));

        var popupObject = template.Instantiate(canvas.transform, false);
        var popup = popupObject?.GetComponent<T>();
        if (popupObject is null || popup is null)
        {
            // The template said it had the component; a copy without it is the template's fault, and the
            // panel made for it goes again so the stacks stay paired.
            Debugger.LogError("<BaseScene> 弹窗 " + name + " 无法创建");
            if (popupObject is not null) Destroy(popupObject);
            if (currentPanels.TryPop(out var made)) Destroy(made);
            yield break;
        }
        popup.parentScene = this;
        try
        {
            onOpened?.Invoke(popup);
        }
        catch (Exception e)
        {
            Debugger.LogException(e);
        }
        currentPopups.Push(popupObject);
    }

    static SceneObject MakePanel(Transform parent)
    {
        var panel = new SceneObject("Panel");
        var rect = panel.AddComponent<RectTransform>();
        rect.SetParent(parent, false);
        rect.anchorMin = Vector2.Zero;
        rect.anchorMax = Vector2.One;
        rect.pivot = new Vector2(0.5f, 0.5f);
        rect.offsetMin = Vector2.Zero;
        rect.offsetMax = Vector2.Zero;
        var image = panel.AddComponent<Image>();
        image.color = new Color(0f, 0f, 0f, 0f);
        return panel;
    }

    /// <summary>Closes the newest popup; with none open nothing happens.</summary>
    public void CloseCurrentPopup()
    {
        if (!currentPopups.TryPeek(out var top)) return;
        var popup = top != null ? top.GetComponent<Popup>() : null;
        if (popup != null) popup.Close();
        else ClosePopup();
    }

    /// <summary>Takes the newest popup off the stack and fades its panel out; the popup closes itself.</summary>
    public void ClosePopup()
    {
        if (!currentPopups.TryPop(out _)) return;
        if (!currentPanels.TryPop(out var panel) || panel == null) return;
        var image = panel.GetComponent<Image>();
        if (image == null)
        {
            Destroy(panel);
            return;
        }
        StartCoroutine(FadeOut(image, PanelFadeSeconds, () => Destroy(panel)));
    }

    static IEnumerator FadeIn(Image image, float duration)
    {
        float from = image.color.a;
        float t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime / duration;
            if (image == null) yield break;
            image.color = image.color with { a = t < 1f ? Lerp(from, PanelAlpha, t) : PanelAlpha };
            yield return null;
        }
    }

    static IEnumerator FadeOut(Image image, float duration, Action onDone)
    {
        float from = image.color.a;
        float t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime / duration;
            if (image == null) break;
            image.color = image.color with { a = t < 1f ? Lerp(from, 0f, t) : 0f };
            if (t < 1f) yield return null;
        }
        onDone();
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
