/*
 * Checks what reaches the log's output and its listeners, both from the game's Debug calls and
 * from a callback that throws. Each test boots an engine, points the static Log.Output at a
 * StringWriter, and puts the static settings back in a finally block so that later tests are not
 * affected.
 */
using Cleave.Platform.Core;

namespace Cleave.Platform.Tests.Core;

[Collection("engine")]
public class LogTests
{
    /// <summary>
    /// A null in the printed column means that nothing may be written; the level must reach
    /// listeners either way.
    /// </summary>
    [Theory]
    [InlineData("log", true, "hello", Log.Level.Info)]
    [InlineData("warning", true, "warning: hello", Log.Level.Warning)]
    [InlineData("error", true, "error: hello", Log.Level.Error)]
    [InlineData("log", false, null, Log.Level.Info)]
    [InlineData("error", false, null, Log.Level.Error)]
    public void The_game_log_goes_through_the_one_path_and_its_switch_only_silences_printing(string call, bool enabled, string? printed, Log.Level level)
    {
        Engine.Boot(new EngineOptions { ThrowExceptions = true });
        var output = new StringWriter();
        var heard = new List<(Log.Level, string)>();
        // A named local function, so the same handler can be removed again in the finally block.
        void Listen(Log.Level l, string t) => heard.Add((l, t));
        Log.Output = output;
        Log.Written += Listen;
        try
        {
            Debug.logEnabled = enabled;
            if (call == "log") Debug.Log("hello");
            else if (call == "warning") Debug.LogWarning("hello");
            else Debug.LogError("hello");
            Assert.Equal(printed is null ? "" : printed + Environment.NewLine, output.ToString());
            // Single also proves that the listener hears exactly one message when printing is off.
            Assert.Equal(level, Assert.Single(heard).Item1);
        }
        finally
        {
            Log.Written -= Listen;
            Log.Output = null;
            Debug.logEnabled = true;
        }
    }

    [Fact]
    public void A_failing_callback_is_reported_on_the_log()
    {
        // With ThrowExceptions off, the exception does not leave Tick but is counted and logged.
        var engine = Engine.Boot(new EngineOptions { ThrowExceptions = false });
        var output = new StringWriter();
        Log.Output = output;
        try
        {
            new GameObject("thrower").AddComponent<Thrower>();
            engine.Tick(0.01f);
            Assert.StartsWith("exception: System.InvalidOperationException: boom", output.ToString());
            Assert.Equal(1, engine.ExceptionCount);
        }
        finally
        {
            Log.Output = null;
        }
    }

    sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
