using System.Numerics;

namespace Cleave.Platform;

internal interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
