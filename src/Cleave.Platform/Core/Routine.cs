using System.Collections;

namespace Cleave.Platform.Core;

/// <summary>A running coroutine. Yielding an IEnumerator or a Routine waits for it to finish.</summary>
public sealed class Routine
{
    internal readonly Component owner;
    internal readonly Stack<IEnumerator> stack = new();
    internal enum Wait { None, Frame, EndOfFrame, Seconds, Until, Other }
    internal Wait wait;
    internal long resumeFrame;
    internal double resumeTime;
    internal Func<bool>? condition;
    internal Routine? other;
    public bool IsDone { get; internal set; }

    internal Routine(Component owner, IEnumerator root)
    {
        this.owner = owner;
        stack.Push(root);
    }
}
