/*
 * Receives PointerDown; through ExecuteHierarchy only the nearest handling object up the parents
 * gets it.
 */
namespace Cleave.Platform.UI;

internal interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
