/*
 * Receives PointerEnter through ExecuteEvents, provided the object is active in the hierarchy.
 */
namespace Cleave.Platform.UI;

internal interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
