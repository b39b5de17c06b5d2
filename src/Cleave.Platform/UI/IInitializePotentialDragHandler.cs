/*
 * Receives InitializePotentialDrag, which ExecuteEvents passes to Engine.Invoke under the fallback
 * name "event".
 */
namespace Cleave.Platform.UI;

internal interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
