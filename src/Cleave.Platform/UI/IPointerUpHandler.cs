/*
 * Receives PointerUp; a component disabled by an earlier handler in the same Execute is skipped.
 */
namespace Cleave.Platform.UI;

internal interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
