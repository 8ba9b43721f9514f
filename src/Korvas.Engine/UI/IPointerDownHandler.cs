/*
 * Receives a pointer press; the event data is reused between frames, so copy values needed later.
 */
namespace Korvas.Engine.UI;

public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
