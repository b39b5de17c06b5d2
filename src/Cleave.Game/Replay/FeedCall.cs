using System.Numerics;
using Cleave.Platform.Core;
using Cleave.Platform.Inputs;

namespace Cleave.Game.Replay;

/// <summary>One recorded feed call: <see cref="Down"/> for the pointer and keys, <see cref="Code"/> the key, <see cref="Value"/> a position, scroll or size.</summary>
internal readonly record struct FeedCall(FeedKind Kind, bool Down, int Code, Vector2 Value)
{
    /// <summary>Makes the call on <paramref name="engine"/>'s input (a screen size goes to the engine).</summary>
    public void Apply(Engine engine)
    {
        var input = engine.Input;
        switch (Kind)
        {
            case FeedKind.Pointer: input.SetPointer(Down, Value); break;
            case FeedKind.PointerPosition: input.SetPointerPosition(Value); break;
            case FeedKind.Key: input.SetKey((Key)Code, Down); break;
            case FeedKind.CancelTouch: input.CancelTouch(); break;
            case FeedKind.Scroll: input.AddScroll(Value); break;
            case FeedKind.Tap: input.PointerTap(Value); break;
            case FeedKind.Focus: input.SetFocused(Down); break;
            case FeedKind.KeyTap: input.KeyTap((Key)Code); break;
            case FeedKind.ScreenSize:
                engine.ScreenWidth = (int)Value.X;
                engine.ScreenHeight = (int)Value.Y;
                break;
        }
    }
}
