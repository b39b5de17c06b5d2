/*
 * Receives PointerClick; one object may hold several implementers, and Execute goes through them
 * all.
 */
namespace Cleave.Platform.UI;

internal interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
