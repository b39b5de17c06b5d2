using System.Numerics;

namespace Cleave.Platform;

internal interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
