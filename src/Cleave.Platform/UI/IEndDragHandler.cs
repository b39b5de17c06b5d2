/*
 * Receives EndDrag; implementing it makes an active object eligible in GetEventHandler's upward
 * search.
 */
namespace Cleave.Platform.UI;

internal interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
