using System.Numerics;

namespace Cleave.Platform;

internal interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
