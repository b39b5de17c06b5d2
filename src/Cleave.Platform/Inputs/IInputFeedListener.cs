using System.Numerics;

namespace Cleave.Platform.Inputs;

/// <summary>One method per feed method of <see cref="InputState"/>, called with the same arguments before the call takes effect.</summary>
public interface IInputFeedListener
{
    void SetPointer(bool down, Vector2 position);
    void SetPointerPosition(Vector2 position);
    void SetKey(Key key, bool down);
    void CancelTouch();
    void AddScroll(Vector2 delta);
    void PointerTap(Vector2 position);
    void SetFocused(bool focused);
    void KeyTap(Key key);
}
