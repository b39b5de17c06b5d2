using System.Numerics;
using Cleave.Platform.Core;

namespace Cleave.Platform.UI;

/// <summary>The pointer as a screen element sees it. Positions are screen pixels (origin top left).</summary>
public sealed class PointerEventData : BaseEventData
{
    public Vector2 position;
    public Vector2 delta;
    public Vector2 pressPosition;
    /// <summary>The graphic under the pointer, if any.</summary>
    public GameObject? pointerCurrentRaycast;
    /// <summary>The graphic the press landed on.</summary>
    public GameObject? rawPointerPress;
    public GameObject? pointerEnter;
    public GameObject? pointerPress;
    public GameObject? pointerDrag;
    public bool eligibleForClick;
    public bool dragging;
    public bool useDragThreshold = true;
    public readonly List<GameObject> hovered = new();
}
