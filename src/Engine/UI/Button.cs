using Engine.Events;

namespace Engine.UI;

/// <summary>Runs its click listeners when clicked (pointer down and up on it).</summary>
public sealed class Button : Behaviour, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public bool Interactable { get; set; } = true;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable && IsActiveAndEnabled)
        {
            OnClick.Invoke();
        }
    }
}
