/*
 * Lets ExecuteEvents deliver BeginDrag to an enabled component that implements it.
 */
namespace Cleave.Platform.UI;

internal interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
