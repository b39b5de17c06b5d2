using System.Numerics;

namespace Cleave.Platform;

internal interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
