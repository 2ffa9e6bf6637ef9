using System.Reflection;
using Tebrin.Platform;

namespace Tebrin.Player;

/// <summary>One run of the player: configure, choose the backend, boot the engine, run frames.</summary>
internal static class Launch
{
    /// <summary>Frames still run after the scene named by --quit-after-scene has loaded.</summary>
    public const int FramesAfterScene = 3;

    public const string NoDisplayLine = "no display: run under a desktop, under xvfb-run, or with --headless";

    /// <summary>The app's compiled assemblies, whose start-up methods the engine runs.</summary>
    private static readonly Assembly[] AppAssemblies =
    [
        typeof(Launch).Assembly,
        typeof(Engine).Assembly,
        typeof(TbKabuk).Assembly,
        typeof(TbYerel).Assembly,
    ];

    public static int Run(PlayerOptions options)
    {
        try
        {
            App.Configure(options.ContentFolder, options.DataFolder, options.IPhone);
            // Taken before anything writes, so a player that finds the folder held changes nothing.
            using var dataLock = TakeDataFolder(App.PersistentDataPath, out var refused);
            if (dataLock is null)
            {
                return refused;
            }

            using var window = options.Headless ? null : OpenWindow(options);
            if (!options.Headless && window is null)
            {
                Console.Error.WriteLine(NoDisplayLine);
                return ExitCodes.NoDisplay;
            }
            IBackend backend = (IBackend?)window ?? new HeadlessBackend(options.Screen.Width, options.Screen.Height);
            var engine = new Engine(backend);
            // The boot scene is only the background the backend clears to; the shell adds its own object.
            Scenes.RegisterBuiltIn(TbKabuk.BOOT_SCENE, static () => { });

            long? quitAt = null;
            if (options.QuitAfterScene is { } quitScene)
            {
                Scenes.Loaded += (scene, _) =>
                {
                    if (quitAt is null && string.Equals(scene.Name, quitScene, StringComparison.Ordinal))
                    {
                        quitAt = engine.FrameCount + FramesAfterScene;
                    }
                };
            }

            engine.Boot(AppAssemblies, options.FirstScene);
            engine.Run(e => e.Backend.CloseRequested || e.FrameCount >= options.MaxFrames || e.FrameCount >= quitAt);

            if (window is { ScreenshotPending: true })
            {
                Console.Error.WriteLine(
                    $"no screenshot: the run ended after {engine.FrameCount} frames, before frame {options.ScreenshotFrame}");
                return ExitCodes.Failed;
            }
            return ExitCodes.Ok;
        }
        catch (Exception fatal)
        {
            Log.Error(fatal.ToString());
            return ExitCodes.Failed;
        }
    }

    /// <summary>The data folder's lock, or null with the exit code after its one line on standard error.</summary>
    private static DataFolderLock? TakeDataFolder(string folder, out int refused)
    {
        refused = ExitCodes.Ok;
        try
        {
            if (DataFolderLock.TryTake(folder) is { } taken)
            {
                return taken;
            }
            Console.Error.WriteLine($"another player is using the data folder {folder}");
            refused = ExitCodes.DataFolderInUse;
        }
        catch (Exception unusable) when (unusable is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"--data: {folder} cannot be the data folder: {unusable.Message}");
            refused = ExitCodes.Usage;
        }
        return null;
    }

    private static WindowBackend? OpenWindow(PlayerOptions options)
    {
        var window = WindowBackend.TryOpen(options.Screen.Width, options.Screen.Height, "Tebrin");
        if (window is not null && options.Screenshot is { } path)
        {
            window.ScreenshotAt(options.ScreenshotFrame, path);
        }
        return window;
    }
}
