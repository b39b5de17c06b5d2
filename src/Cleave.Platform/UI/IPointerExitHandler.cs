using System.Numerics;

namespace Cleave.Platform;

internal interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
