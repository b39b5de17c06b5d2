using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Rendering;

namespace Cleave.Platform.UI;

/// <summary>A pressable element: runs <see cref="onClick"/> when a press is released on it; shows a pressed tint.</summary>
public sealed class Button : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    public bool interactable = true;
    public AuthoredEvent onClick = new();
    /// <summary>The graphic tinted by the state; null means the graphic on this object.</summary>
    public Graphic? targetGraphic;
    public Color normalColor = Color.white;
    public Color pressedColor = new(0.72f, 0.72f, 0.72f, 1f);
    public Color disabledColor = new(0.6f, 0.6f, 0.6f, 0.5f);
    /// <summary>Drawn scale while pressed.</summary>
    public float pressedScale = 0.95f;

    bool pointerDown;
    bool pointerInside;

    /// <summary>The pointer went down on it and is still over it.</summary>
    public bool isPressed => interactable && pointerDown && pointerInside;

    public Color CurrentTint => !interactable ? disabledColor : isPressed ? pressedColor : normalColor;
    public float CurrentScale => isPressed ? pressedScale : 1f;

    protected internal override void OnDisable() { pointerDown = false; pointerInside = false; }

    public void OnPointerDown(PointerEventData d)
    {
        if (!interactable) return;
        pointerDown = true;
        pointerInside = true;
    }

    public void OnPointerUp(PointerEventData d) => pointerDown = false;
    public void OnPointerEnter(PointerEventData d) => pointerInside = true;
    public void OnPointerExit(PointerEventData d) => pointerInside = false;

    public void OnPointerClick(PointerEventData d)
    {
        if (!interactable || !isActiveAndEnabled) return;
        onClick.Invoke();
    }
}
