using Engine.Scene;

namespace Engine.Ui;

/// <summary>
/// An on/off control. A left-button click flips it; <see cref="onValueChanged"/> hears every real
/// change. Its <see cref="graphic"/> (a checkmark) is enabled while it is on and disabled while it
/// is off, and that is applied on every set, also when the value does not change, so the mark can
/// never stay out of step. In a <see cref="ToggleGroup"/> turning one on turns the others off, and
/// the last one on cannot be turned off unless the group allows it.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    /// <summary>Shown while the toggle is on.</summary>
    public Graphic? graphic;

    public readonly UiEvent<bool> onValueChanged = new();

    [Serialized]
    public bool isOn
    {
        get => _isOn;
        set => Set(value, sendCallback: true);
    }

    [Serialized]
    public ToggleGroup? group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.UnregisterToggle(this);
            _group = value;
            if (_group is not null && isActiveAndEnabled) _group.RegisterToggle(this);
        }
    }

    /// <summary>Sets the value without telling the listeners.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, sendCallback: false);

    public override void OnEnable()
    {
        base.OnEnable();
        if (_group is not null && !_group.IsDestroyed)
        {
            _group.RegisterToggle(this);
            if (_isOn) _group.NotifyToggleOn(this, sendCallback: true);
        }
        PlayEffect();
    }

    public override void OnDisable()
    {
        _group?.UnregisterToggle(this);
        base.OnDisable();
    }

    public override void OnDestroy() => _group?.UnregisterToggle(this);

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != InputButton.Left) return;
        InternalToggle();
    }

    private void InternalToggle()
    {
        if (!IsActive() || !IsInteractable()) return;
        isOn = !isOn;
    }

    private void Set(bool value, bool sendCallback)
    {
        bool was = _isOn;
        _isOn = value;
        if (_group is not null && !_group.IsDestroyed && _group.isActiveAndEnabled && IsActive())
        {
            if (_isOn || (!_group.AnyTogglesOn() && !_group.allowSwitchOff))
            {
                _isOn = true;
                _group.NotifyToggleOn(this, sendCallback);
            }
        }
        PlayEffect();
        if (sendCallback && _isOn != was) onValueChanged.Invoke(_isOn);
    }

    private void PlayEffect()
    {
        if (graphic is null || graphic.IsDestroyed) return;
        graphic.enabled = _isOn;
    }
}
