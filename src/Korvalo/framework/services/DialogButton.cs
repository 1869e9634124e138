namespace Velmora.Consent;

/// <summary>
/// A dialog button's logic: whether it takes presses, and what a press does. The widget that draws it forwards
/// its clicks to <see cref="Click"/> and shows <see cref="interactable"/>.
/// </summary>
public sealed class DialogButton
{
    bool interactableValue = true;

    public event Action? OnClick;

    /// <summary>Raised when <see cref="interactable"/> changes.</summary>
    public event Action<bool>? OnInteractableChanged;

    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value) return;
            interactableValue = value;
            OnInteractableChanged?.Invoke(value);
        }
    }

    /// <summary>A press; ignored while the button is disabled. True when it was taken.</summary>
    public bool Click()
    {
        if (!interactableValue) return false;
        OnClick?.Invoke();
        return true;
    }
}
