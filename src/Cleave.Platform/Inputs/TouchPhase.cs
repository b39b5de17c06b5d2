/*
 * Names the stage a touch is in for the current frame.
 */
using System.Numerics;

namespace Cleave.Platform;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }
