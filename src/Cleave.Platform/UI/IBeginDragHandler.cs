using System.Numerics;

namespace Cleave.Platform;

internal interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
