namespace Korvas.Engine.UI;

/// <summary>The blocker behind an open drop-down list: a click on it closes the list.</summary>
internal sealed class DropdownCloser : Behaviour, IPointerClickHandler
{
    public Dropdown? Owner;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Owner is not null && !Owner.IsDestroyed) Owner.Hide();
    }
}
