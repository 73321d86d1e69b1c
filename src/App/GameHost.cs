using System.Runtime.InteropServices;
using App.Logging;
using Engine;
using Engine.Raylib;

namespace App;

/// <summary>The program: options, logging, the engine, the window and the boot scene.</summary>
public static class GameHost
{
    /// <summary>Runs gamehost; returns the process exit code (0 ok, 1 failure, 2 bad options or data folder).</summary>
    public static int Run(string[] args)
    {
        var options = HostCommandLine.Parse(args, Console.Out, Console.Error, out int exit);
        if (options == null) return exit;
        if (DataFolder.Prepare(options.DataDir) is { } reason)
        {
            Console.Error.WriteLine($"gamehost: cannot use the data folder '{options.DataDir}': {reason}");
            Console.Error.WriteLine("Choose another with --data-dir.");
            return HostCommandLine.UsageError;
        }

        var console = new ConsoleLogSink(Console.Out, !Console.IsOutputRedirected && Environment.GetEnvironmentVariable("NO_COLOR") is null);
        using var file = OpenLogFile(options, console);
        void Sink(LogEntry entry)
        {
            var line = ToLine(entry);
            if (line.Level < options.LogLevel) return;
            file?.Write(line);
            // The console gets the stack only for host exceptions; a plain error's caller stack is noise there, and
            // so is the host stack under a script error, whose message already names the script file and line.
            bool stack = entry.Kind is LogKind.Exception or LogKind.Assert && !entry.Message.StartsWith(ScriptErrorPrefix, StringComparison.Ordinal);
            console.Write(stack ? line : line with { StackTrace = null });
        }
        Log.MinimumLevel = options.LogLevel switch
        {
            Verbosity.Trace or Verbosity.Info => LogKind.Log,
            Verbosity.Warning => LogKind.Warning,
            _ => LogKind.Error,
        };
        Log.Received += Sink;
        try
        {
            return RunWindow(options);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Console.Error.WriteLine($"gamehost: {e.Message}");
            return 1;
        }
        finally
        {
            Log.Received -= Sink;
        }
    }

    // How the engine's log starts the entry of a script error raised into host code.
    private const string ScriptErrorPrefix = nameof(Scripting.ScriptException) + ":";

    private static int RunWindow(HostOptions options)
    {
        if (options.ContentServer is { } server)
        {
            try
            {
                // The time service answers on the content server too ("/timezone").
                TimeZoneEndpoint.ServiceBase = server;
            }
            catch (ArgumentException e)
            {
                Console.Error.WriteLine($"gamehost: --content-server: {e.Message}");
                return HostCommandLine.UsageError;
            }
            BundleUtils.ContentServer = server;
            BundleUtils.CdnHost = new Uri(server).Authority;
            Log.Info($"Content server {server}");
        }
        Log.Info($"gamehost starting: data folder {options.DataDir}, streaming assets {options.StreamingAssets}, " +
                 $"{options.Width}x{options.Height}{(options.Headless ? ", headless" : "")}");
        if (!Directory.Exists(options.StreamingAssets))
            Log.Warning($"Streaming assets folder {options.StreamingAssets} does not exist; running without shipped content.");
        var appVersion = AppVersionFile.Read(options.StreamingAssets, out string? versionError);
        if (appVersion == null)
        {
            Console.Error.WriteLine($"gamehost: {versionError}");
            return HostCommandLine.UsageError;
        }

        // Scripted input is keyed to frame numbers, so its game time is too: each frame is one frame's time at the target
        // rate, however long the machine takes to draw it, and a replay comes out the same on a slow or busy machine.
        var replayClock = options.InputScript is null ? null : new ManualClock();
        using var engine = new EngineLoop(new EngineOptions
        {
            DataPath = options.DataDir,
            StreamingAssetsPath = options.StreamingAssets,
            Version = appVersion,
            AppDataPath = AppContext.BaseDirectory,
            ScreenWidth = options.Width,
            ScreenHeight = options.Height,
            Dpi = HostOptions.DefaultDpi,
            Clock = replayClock ?? (IClock)new SystemClock(),
            MaxAssetBytes = (long)options.MaxAssetMb << 20,
            MaxScriptBytes = (long)options.MaxScriptMb << 20,
            // The services settings give device facts; --device overrides them key by key.
            Device = options.DeviceProfile(),
            QualityLevels = DeviceToolManager.LevelNames,
        });
        engine.MakeCurrent();
        try { Platform.PlatformServices.Install(options.Services, () => RuveDezudor.RuveDezudorSDKManager.HearsSignIn); }
        catch (Platform.Account.AccountLibraryException e)
        {
            Log.Error(e.Message);
            return 2;
        }

        RaylibWindow window;
        try
        {
            int frame = 0;
            window = new RaylibWindow(new WindowSettings
            {
                Width = options.Width,
                Height = options.Height,
                Hidden = options.Headless,
                ScreenshotFolder = Path.Combine(options.DataDir, "screenshots"),
                VerboseNativeLog = options.LogLevel == Verbosity.Trace,
                InputSource = options.InputScript is { } script ? input =>
                {
                    replayClock!.AutoStep = 1.0 / (Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 60);
                    script.Apply(++frame, input);
                } : null,
            });
        }
        catch (InvalidOperationException e)
        {
            Log.Error(e.Message);
            return 1;
        }

        using (window)
        {
            // Ctrl+C and a polite kill end like closing the window: quit hooks run and preferences are saved.
            void AskToQuit(PosixSignalContext context)
            {
                context.Cancel = true;
                engine.Post(engine.Quit);
            }
            using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, AskToQuit);
            using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, AskToQuit);

            // The game's scripts come from the content the pipeline installs into the data folder; --scripts reads a
            // source folder instead, so an edited script shows at the next start without rebuilding the content.
            BootScene.Load(options.ScriptsDir);
            Log.Info($"Window open at {Screen.Width}x{Screen.Height}");
            int frames = RunFrames(window, engine, options);
            bool shotFailed = false;
            if (options.Screenshot != null)
            {
                // The folder was checked before the run; a disk that filled since must still let the run end in order.
                try
                {
                    window.SaveScreenshot(options.Screenshot);
                    Log.Info($"Screenshot written to {options.Screenshot}");
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Error($"Could not write the screenshot {options.Screenshot}: {e.Message}");
                    shotFailed = true;
                }
            }
            engine.Dispose(); // quit hooks and preference flush while the window still exists
            Log.Info($"gamehost stopped after {frames} frames" + (engine.ExitCode is { } code ? $" with exit code {code}" : ""));
            // The picture asked for is missing: that run failed, unless a script chose its own code.
            if (shotFailed && engine.ExitCode is null) return 1;
        }
        // A script's os.exit chooses the code; the run itself ended normally either way.
        return engine.ExitCode ?? 0;
    }

    // Runs to the end, stopping at each frame an input script wants a screenshot of.
    private static int RunFrames(RaylibWindow window, EngineLoop engine, HostOptions options)
    {
        int done = 0;
        foreach (var (at, path) in options.InputScript?.Screenshots ?? [])
        {
            if (options.Frames > 0 && at > options.Frames) break;
            if (at > done) done += window.Run(engine, at - done);
            if (done < at || engine.QuitRequested) return done;
            try
            {
                window.SaveScreenshot(path);
                Log.Info($"Screenshot of frame {at} written to {path}");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Could not write the screenshot {path}: {e.Message}");
            }
        }
        if (options.Frames > 0) return done >= options.Frames ? done : done + window.Run(engine, options.Frames - done);
        return done + window.Run(engine, 0);
    }

    private static RotatingFileLogSink? OpenLogFile(HostOptions options, ConsoleLogSink console)
    {
        var path = Path.Combine(options.DataDir, "logs", "gamehost.log");
        try
        {
            return new RotatingFileLogSink(path, report: m => console.Write(new LogLine(DateTime.Now, Verbosity.Warning, m, null, null)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            console.Write(new LogLine(DateTime.Now, Verbosity.Warning, $"Cannot write the log file {path}: {e.Message}", null, null));
            return null;
        }
    }

    private static LogLine ToLine(LogEntry e) => new(
        e.Time,
        e.Kind switch { LogKind.Log => Verbosity.Info, LogKind.Warning => Verbosity.Warning, _ => Verbosity.Error },
        e.Message,
        e.ContextName,
        e.StackTrace);
}
