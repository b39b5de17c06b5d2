using Cleave.Autoplay;
using Cleave.Desktop;
using Cleave.Game.Flow;
using Cleave.Game.Host;
using Cleave.Game.Replay;
using Cleave.Platform.Content;
using Cleave.Platform.Core;
using Cleave.Platform.Storage;

namespace Cleave;

/// <summary>The executable: read the command line, then check the content, or boot the game and run it in a window or headless.</summary>
public static class Program
{
    public static int Main(string[] args)
    {
        try
        {
            if (DescriptorLimitTooLow() is { } limit)
            {
                Console.Error.WriteLine($"cleave: the game cannot start: it may open only {limit} files at once (ulimit -n), and it needs {NeededDescriptors}; "
                    + $"raise the limit (ulimit -n {NeededDescriptors * 2}) and start again");
                return 1;
            }
            StartupLog.Mark("Main");
            StandardStreams.Guard();
            var errors = new RememberingWriter(Console.Error);
            Console.SetError(errors);
            var code = Run(args, Console.Out, errors);
            if (code != 0 && !DesktopHost.WindowOpened && IsWindowStart(args, out var dataDir) && errors.Text.Trim() is { Length: > 0 } reason)
            {
                var log = StartFailure.WriteLog(dataDir, reason);
                if (!StandardStreams.Seen) StartFailure.Show(reason, log);
            }
            return code;
        }
        // So few descriptors that even the game's own assemblies could not be opened: nothing else of the game can run.
        catch (Exception e) when (e is FileNotFoundException or FileLoadException or TypeInitializationException && NoDescriptorLeft())
        {
            try { Console.Error.WriteLine("cleave: the game cannot start: no more files can be opened (Too many open files); raise the limit (ulimit -n, at least 256) or close other programs, and start again"); }
            catch (IOException) { }
            return 1;
        }
    }

    /// <summary>The runtime and the game's own assemblies alone hold about 70 descriptors; the window, sound and saves need more.</summary>
    const int NeededDescriptors = 128;

    /// <summary>
    /// The open-file limit when it is below <see cref="NeededDescriptors"/> and cannot be raised: said before anything
    /// loads, since running out later can leave no descriptor even for the message.
    /// </summary>
    static ulong? DescriptorLimitTooLow()
    {
        if (!OperatingSystem.IsLinux()) return null;
        try
        {
            const int noFile = 7;
            var limit = new ulong[2];
            if (getrlimit(noFile, limit) != 0 || limit[0] >= NeededDescriptors) return null;
            var wanted = Math.Min(limit[1], (ulong)NeededDescriptors * 8);
            if (wanted >= NeededDescriptors && setrlimit(noFile, new[] { wanted, limit[1] }) == 0) return null;
            return limit[0];
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return null; }
    }

    [System.Runtime.InteropServices.DllImport("libc")] static extern int getrlimit(int resource, ulong[] limit);
    [System.Runtime.InteropServices.DllImport("libc")] static extern int setrlimit(int resource, ulong[] limit);

    static bool NoDescriptorLeft()
    {
        try
        {
            File.OpenHandle(OperatingSystem.IsWindows() ? "NUL" : "/dev/null").Dispose();
            return false;
        }
        catch (IOException e) { return e.Message.Contains("Too many open files", StringComparison.Ordinal) || e.HResult is 23 or 24; }
        catch (UnauthorizedAccessException) { return false; }
    }

    /// <summary>Whether the arguments ask for the window (not --help, --check-content or --headless), and the data folder they name.</summary>
    static bool IsWindowStart(string[] args, out string dataDir)
    {
        dataDir = "";
        foreach (var a in args)
            if (a is "--help" or "-h" or "--check-content" or "--headless") return false;
        try { dataDir = CommandLine.Parse(args).DataDir; }
        catch (CommandLineException)
        {
            // A line that does not parse may still name its data folder, which is where the player looks.
            dataDir = CommandLine.DefaultDataDir(Environment.GetEnvironmentVariable);
            for (var i = 0; i < args.Length; i++)
            {
                var named = args[i].StartsWith("--data-dir=", StringComparison.Ordinal) ? args[i]["--data-dir=".Length..]
                    : args[i] == "--data-dir" && i + 1 < args.Length ? args[i + 1] : null;
                if (!string.IsNullOrEmpty(named) && Path.IsPathFullyQualified(named)) dataDir = named;
            }
        }
        return true;
    }

    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        CommandLineOptions o;
        try
        {
            o = CommandLine.Parse(args);
            if (!o.Help) CommandLine.Check(o);
            if (!o.Help && !o.CheckContent && o.DataDir.Length == 0) throw new CommandLineException(CommandLine.NoHomeMessage);
        }
        catch (CommandLineException e)
        {
            stderr.WriteLine("cleave: " + e.Message);
            stderr.WriteLine("Try 'cleave --help'.");
            return 2;
        }
        if (o.Help) { stdout.Write(CommandLine.Usage); return 0; }
        if (o.CheckContent) return CheckContent(o.ContentDir, stdout);

        // A replay runs on a scratch folder of its own, so it needs no lock on the player's.
        if (o.ReplayPath is not null)
        {
            try { return ReplayRunner.Play(o, stdout, stderr); }
            catch (Exception e) when (OutOfFiles(e))
            {
                stderr.WriteLine(TooManyFiles(e));
                return 1;
            }
        }
        if (!o.Given.Contains("--data-dir"))
            o.DataDir = DataFolderMove.MoveOld(o.DataDir, CommandLine.OldDataDirs(Environment.GetEnvironmentVariable), stdout);

        DataFolderLock? folderLock;
        int holder;
        try
        {
            folderLock = DataFolderLock.TryTake(o.DataDir, out holder, stderr);
        }
        catch (Exception e) when (OutOfFiles(e))
        {
            stderr.WriteLine(TooManyFiles(e));
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"cleave: the game cannot start: the data folder {o.DataDir} cannot be used: {e.Message}");
            return 1;
        }
        if (folderLock is null)
        {
            var who = holder > 0 ? $" (process {holder})" : "";
            stderr.WriteLine($"cleave: the data folder {o.DataDir} is in use by another running game{who}; " +
                             "close that one first, or start this one with another --data-dir");
            return DataFolderLock.InUseExitCode;
        }
        StartupLog.Mark("command line read, data folder locked");
        using (folderLock)
        {
            try { return RunGame(o, folderLock, stdout, stderr); }
            catch (Exception e) when (OutOfFiles(e))
            {
                stderr.WriteLine(TooManyFiles(e));
                return 1;
            }
            // The folder is the next game's once the lock goes: every preference written by then.
            finally { PreferenceStore.FlushAll(); }
        }
    }

    /// <summary>The process ran out of file descriptors, wherever that was noticed (content, saves, the runtime).</summary>
    static bool OutOfFiles(Exception? e)
    {
        for (; e is not null; e = e.InnerException)
            if (e is TooManyFilesException || (e is IOException && e.HResult is 23 or 24 && !OperatingSystem.IsWindows())
                || e.Message.Contains("Too many open files", StringComparison.Ordinal))
                return true;
        return false;
    }

    static string TooManyFiles(Exception e) =>
        $"cleave: the game cannot go on: no more files can be opened ({e.Message.Split('\n')[0]}); raise the limit (ulimit -n, at least 256) or close other programs, and start again";

    /// <summary>Null when the data folder takes new files; else why not (the game then plays on with its saves in memory).</summary>
    static string? Unwritable(GuardedFolder folder)
    {
        var probe = GuardedFolder.TempName("write-check");
        try
        {
            folder.CreateNew(probe).Dispose();
            folder.TryDelete(probe);
            return null;
        }
        catch (TooManyFilesException) { throw; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    static int RunGame(CommandLineOptions o, DataFolderLock folderLock, TextWriter stdout, TextWriter stderr)
    {
        var readOnly = Unwritable(folderLock.Folder);
        if (readOnly is not null)
            stderr.WriteLine($"cleave: the data folder {o.DataDir} cannot be written ({readOnly}); the game plays on, and this session's progress is kept in memory only");
        if (!o.Headless) DesktopHost.BeginOpening();
        // The window warms everything up itself; a headless run only needs the kernels its first cut would compile.
        else JitWarmup.StartKernels();
        var seed = o.Seed ?? Environment.TickCount;
        if (o.RecordPath is not null) StopSignal.Install();
        Engine engine;
        try
        {
            engine = IGameView.Boot(BootOptions(o, seed, folderLock.Folder));
            StartupLog.Mark("game booted");
        }
        catch (Exception e) when (e is ContentException or ResourceException or IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine("cleave: the game cannot start: " + e.Message);
            return 1;
        }
        // The store's values as it opened them, before the first frame: a replay starts from those.
        var recorder = o.RecordPath is not null || !o.Headless
            ? IGameView.Record(engine, o.ContentDir, seed, (o.Autoplay ? "autoplay " : "") + (o.Headless ? "headless" : "window"))
            : null;
        if (o.Headless)
        {
            var rc = o.Autoplay ? AutoplayRunner.Run(engine, o, seed, null, stdout, stderr) : HeadlessRunner.Run(engine, o, seed, stdout, stderr);
            return ReplayRunner.SaveRecording(recorder, o, rc, stdout, stderr);
        }
        var desktop = new DesktopOptions
        {
            Width = o.WindowWidth,
            Height = o.WindowHeight,
            ShowFps = o.ShowFps,
            Frames = o.Frames,
            ScreenshotPath = o.ScreenshotPath,
            DebugMarkers = o.DebugMarkers,
            DataDir = o.DataDir,
            // Multisampling is the window's to choose when it opens: a player who set graphics low gets none.
            Multisample = !IGameView.GraphicsLow,
            // A size on the command line is kept as given; the built-in player keeps the same window every run.
            FitToScreen = !o.Given.Contains("--window") && !o.Autoplay,
            Notice = readOnly is null ? null : "SAVES ARE NOT WRITTEN: THE DATA FOLDER IS READ-ONLY",
        };
        using var session = new ReplaySession(engine, recorder!, o, stdout, () => IGameView.Boot(BootOptions(o, o.Seed ?? Environment.TickCount, folderLock.Folder)));
        session.Attach(desktop);
        desktop.WhileWindowOpens = () => IGameView.Prebuild(engine);
        var code = o.Autoplay ? AutoplayRunner.Run(engine, o, seed, desktop, stdout, stderr) : DesktopHost.Run(engine, desktop);
        return ReplayRunner.SaveRecording(session.Recorder, o, code, stdout, stderr);
    }

    static GameBootOptions BootOptions(CommandLineOptions o, int seed, GuardedFolder dataFolder) => new()
    {
        ContentRoot = o.ContentDir,
        DataDir = o.DataDir,
        DataFolder = dataFolder,
        Seed = seed,
        ScreenWidth = o.WindowWidth,
        ScreenHeight = o.WindowHeight,
        // A window warms physics up while it opens (IGameView.Prebuild); a headless run only wants its total time.
        PhysicsWarmup = false,
        PreferencesWriteBehind = !o.Headless,
        // A window size given on the command line (or the built-in player) keeps this run windowed.
        KeepWindowed = o.Given.Contains("--window") || o.Autoplay,
    };

    /// <summary>--check-content: every problem on its own line; 1 if there were any.</summary>
    public static int CheckContent(string contentDir, TextWriter stdout)
    {
        var result = IGameView.CheckContent(contentDir);
        foreach (var p in result.Problems) stdout.WriteLine(p);
        stdout.WriteLine(result.Ok
            ? $"content ok: {result.FilesChecked} files in {contentDir}"
            : $"{result.Problems.Count} content problems in {contentDir}");
        return result.Ok ? 0 : 1;
    }
}
