/*
 * Receives PointerExit through ExecuteEvents, so an object already inactive in the hierarchy gets
 * no call.
 */
namespace Cleave.Platform.UI;

internal interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
