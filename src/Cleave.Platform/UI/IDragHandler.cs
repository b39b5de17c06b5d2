using System.Numerics;

namespace Cleave.Platform;

internal interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
