using Cleave.Autoplay;
using Cleave.Game.Flow;
using Cleave.Platform.Core;
using Cleave.Tests.Autoplay;

namespace Cleave.Tests;

/// <summary>The window builds the first frame's templates on another thread while it opens: the game must not notice.</summary>
[Collection("engine")]
public class StartupTests
{
    static (LevelRecord[] levels, int frames, int exceptions) Play(bool prebuild)
    {
        var data = SoakTests.NewDataDir("prebuild");
        var engine = GameBoot.Start(new GameBootOptions { ContentRoot = SoakTests.ContentDir, DataDir = data, Seed = 23, ThrowExceptions = true });
        try
        {
            if (prebuild)
            {
                Task.Run(() => GameBoot.Prebuild(engine)).Wait();
                // A name that no longer finds its template would leave the work to the first frame unnoticed.
                Assert.All(GameBoot.FirstFrameTemplates, p => Assert.NotNull(engine.Resources.TryLoad<GameObject>(p)));
            }
            var run = AutoplayRunner.RunHeadless(engine, new AutoplayRunner.Settings { Seed = 23, Levels = 3 });
            return (run.Stats.LevelRecords.ToArray(), run.Stats.Frames, engine.ExceptionCount);
        }
        finally
        {
            engine.Shutdown();
            Directory.Delete(data, true);
        }
    }

    [Fact]
    public void Templates_built_ahead_on_another_thread_leave_the_game_as_it_was()
    {
        var plain = Play(prebuild: false);
        var ahead = Play(prebuild: true);
        Assert.Equal(3, plain.levels.Length);
        Assert.Equal(plain.levels, ahead.levels);
        Assert.Equal(plain.frames, ahead.frames);
        Assert.Equal((0, 0), (plain.exceptions, ahead.exceptions));
    }
}
