/*
 * Receives Scroll; an EventTrigger counts as a handler only when it has a Scroll entry.
 */
namespace Cleave.Platform.UI;

internal interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
