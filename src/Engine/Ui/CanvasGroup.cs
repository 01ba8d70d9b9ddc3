using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// Settings for a whole subtree (its own object included): <see cref="alpha"/> multiplies into the
/// vertex colours of every graphic below, <see cref="interactable"/> off makes every selectable below
/// non-interactable, <see cref="blocksRaycasts"/> off hides the subtree from raycasts. Groups inside
/// groups multiply (and all must allow); one with <see cref="ignoreParentGroups"/> starts afresh.
/// </summary>
public class CanvasGroup : Behaviour, ICanvasRaycastFilter
{
    [Serialized]
    float _alpha = 1f;
    [Serialized]
    bool _interactable = true;
    [Serialized]
    bool _blocksRaycasts = true;
    [Serialized]
    bool _ignoreParentGroups;

    /// <summary>0 (unseen) to 1; a value that is not a number is refused.</summary>
    public float alpha
    {
        get => _alpha;
        set
        {
            if (!float.IsFinite(value))
            {
                FiniteValue.Refuse($"CanvasGroup \"{name}\"", nameof(alpha), value);
                return;
            }
            value = Math.Clamp(value, 0f, 1f);
            if (_alpha == value) return;
            _alpha = value;
            if (isActiveAndEnabled) MarkGraphics();
        }
    }

    public bool interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (isActiveAndEnabled) Changed(selectables: true);
        }
    }

    public bool blocksRaycasts
    {
        get => _blocksRaycasts;
        set => _blocksRaycasts = value;
    }

    public bool ignoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            if (isActiveAndEnabled) Changed(selectables: true);
        }
    }

    public override void OnEnable() => Changed(selectables: true);

    public override void OnDisable() => Changed(selectables: true);

    public override void OnDestroy() => RectMask2D.Changed();

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera) => !isActiveAndEnabled || _blocksRaycasts;

    void Changed(bool selectables)
    {
        RectMask2D.Changed();
        if (IsDestroyed || !selectables) return;
        foreach (var s in GetComponentsInChildren<Selectable>(includeInactive: true)) s.OnCanvasGroupChanged();
    }

    /// <summary>Only the colours below change: each graphic rewrites its vertex colours, nothing is gathered again.</summary>
    void MarkGraphics() => MarkBelow(transform);

    // A walk rather than a gathered array: a fade sets the alpha every frame.
    static void MarkBelow(Transform t)
    {
        var go = t.gameObject;
        if (go is null || !go.activeSelf) return;
        var components = go.ComponentList;
        for (int k = 0; k < components.Count; k++)
        {
            var c = components[k];
            if (c is Graphic g && !g.IsDestroyed && g.enabled) g.SetGroupAlphaDirty();
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) MarkBelow(children[i]);
    }

    /// <summary>Whether the groups on and above <paramref name="t"/> let a control there react.</summary>
    internal static bool AllowsInteraction(Transform? t)
    {
        for (; t is not null; t = t.parent)
        {
            var go = t.gameObject;
            if (go is null) break;
            var components = go.ComponentList;
            for (int k = 0; k < components.Count; k++)
            {
                var c = components[k];
                if (c is not CanvasGroup g || g.IsDestroyed || !g.enabled) continue;
                if (!g._interactable) return false;
                if (g._ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
