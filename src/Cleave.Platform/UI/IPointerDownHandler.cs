using System.Numerics;

namespace Cleave.Platform;

internal interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
