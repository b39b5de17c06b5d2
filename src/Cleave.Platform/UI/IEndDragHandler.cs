using System.Numerics;

namespace Cleave.Platform;

internal interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
