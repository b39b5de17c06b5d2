/*
 * Receives Drag events through ExecuteEvents, which skips disabled or destroyed components.
 */
namespace Cleave.Platform.UI;

internal interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
