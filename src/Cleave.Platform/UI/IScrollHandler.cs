using System.Numerics;

namespace Cleave.Platform;

internal interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
