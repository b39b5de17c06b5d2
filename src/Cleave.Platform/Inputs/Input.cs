/*
 * Forwards each read to the current engine's InputState, and presents its one pointer as touch 0
 * and mouse button 0.
 */
using System.Numerics;
using Cleave.Platform.Core;

namespace Cleave.Platform.Inputs;

/// <summary>Static view of the running engine's input.</summary>
public static class Input
{
    static InputState S => Engine.Current.Input;
    public static int touchCount => S.touchCount;
    /// <summary>
    /// Index 0 also throws while there is no touch, so check touchCount first.
    /// </summary>
    public static Touch GetTouch(int index) => index == 0 && S.touchCount > 0 ? S.touch0 : throw new ArgumentOutOfRangeException(nameof(index));
    public static Vector2 mousePosition => S.mousePosition;
    public static bool GetMouseButtonDown(int button) => button == 0 && S.pointerPressedThisFrame;
    public static bool GetMouseButtonUp(int button) => button == 0 && S.pointerReleasedThisFrame;
    public static bool GetKey(Key k) => S.GetKey(k);
    public static bool GetKeyDown(Key k) => S.GetKeyDown(k);
}
