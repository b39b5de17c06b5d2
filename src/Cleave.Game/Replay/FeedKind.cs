namespace Cleave.Game.Replay;

/// <summary>Which feed method of the input a recorded call went to; <see cref="ScreenSize"/> is the engine's screen size.</summary>
internal enum FeedKind : byte { Pointer = 1, PointerPosition = 2, Key = 3, CancelTouch = 4, Scroll = 5, ScreenSize = 6, Tap = 7, Focus = 8, KeyTap = 9 }
