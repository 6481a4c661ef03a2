using Zandori.Engine.Input;
using Zandori.Engine.Scene;

namespace Zandori.Engine.UI;

/// <summary>
/// An on/off control. A tap flips it (unless its group forbids switching the last one off); <see cref="Checkmark"/>
/// is shown while on. <see cref="ValueChanged"/> fires only when the value really changes.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;
    private ToggleGroup? group;
    private Node? checkmark;

    /// <summary>Raised with the new value when it changes.</summary>
    public event Action<bool>? ValueChanged;

    /// <summary>The node shown while on (a check mark, a filled knob); may be null.</summary>
    public Node? Checkmark
    {
        get => checkmark;
        set
        {
            checkmark = value;
            ShowCheckmark();
        }
    }

    /// <summary>The value. Setting it raises <see cref="ValueChanged"/> when it changes.</summary>
    public bool IsOn
    {
        get => isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The group that keeps at most one of its toggles on; null for none.</summary>
    public ToggleGroup? Group
    {
        get => group;
        set
        {
            group?.Unregister(this);
            group = value;
            group?.Register(this);
            if (isOn)
            {
                group?.NotifyOn(this);
            }
        }
    }

    /// <summary>Sets the value without raising <see cref="ValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <inheritdoc />
    public void OnPointerClick(PointerEvent pointer)
    {
        if (!IsInteractable())
        {
            return;
        }

        if (isOn && group is { AllowSwitchOff: false })
        {
            return;
        }

        IsOn = !isOn;
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        ShowCheckmark();
    }

    /// <inheritdoc />
    protected override void OnDestroy() => group?.Unregister(this);

    private void Set(bool value, bool notify)
    {
        if (isOn == value)
        {
            return;
        }

        isOn = value;
        ShowCheckmark();
        if (value)
        {
            group?.NotifyOn(this);
        }

        if (notify)
        {
            ValueChanged?.Invoke(value);
        }
    }

    private void ShowCheckmark() => checkmark?.SetActive(isOn);
}
