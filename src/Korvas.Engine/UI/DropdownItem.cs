namespace Korvas.Engine.UI;

/// <summary>One row of an open drop-down list.</summary>
internal sealed class DropdownItem : Selectable, IPointerClickHandler
{
    public Dropdown? Owner;
    public int Index;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Owner is not null && !Owner.IsDestroyed) Owner.Pick(Index);
    }
}
