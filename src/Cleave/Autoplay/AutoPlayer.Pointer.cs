using System.Numerics;

namespace Cleave.Autoplay;

// The pointer as a person moves it: taps, wheel notches and holds.
partial class AutoPlayer
{
    bool pointerDown;
    Vector2 pointerPos;
    int tapStage;
    Vector2 tapPos;
    Vector2? hoverAt;

    /// <summary>A press and release at a screen point, or, with no point, the action run at once.</summary>
    void Tap(ScreenButtons.Press press)
    {
        pointerDown = false;
        if (press.Direct is { } act)
        {
            act();
            settle = SettleFrames;
            return;
        }
        tapPos = press.Position;
        tapStage = 1;
        ContinueTap();
    }

    /// <summary>One wheel notch with the pointer resting at a screen point.</summary>
    void Wheel(Vector2 at, int notches)
    {
        pointerDown = false;
        hoverAt = at;
        engine.Input.AddScroll(new Vector2(0, notches));
        settle = 2;
    }

    void ContinueTap()
    {
        switch (tapStage)
        {
            case 1: engine.Input.SetPointer(true, tapPos); tapStage = 2; break;
            case 2: engine.Input.SetPointer(true, tapPos); tapStage = 3; break;
            default:
                engine.Input.SetPointer(false, tapPos);
                tapStage = 0;
                settle = SettleFrames;
                break;
        }
    }

    void Feed(bool down)
    {
        pointerPos = hoverAt ?? new Vector2(engine.ScreenWidth * 0.5f, engine.ScreenHeight * 0.62f);
        hoverAt = null;
        engine.Input.SetPointer(down, pointerPos);
    }
}
