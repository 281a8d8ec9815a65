using System.Runtime.InteropServices;
using Pocketfall.Desktop;
using Pocketfall.Desktop.Audio;
using Pocketfall.Desktop.Hosting;
using Pocketfall.Desktop.Platform;
using Pocketfall.Desktop.Rendering;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;
using Pocketfall.Engine.UI;
using Pocketfall.Game.Platform;
using Pocketfall.Game.Scenes;
using Pocketfall.Services;

return Launcher.Run(args);

namespace Pocketfall.Desktop
{
    /// <summary>Start-up: arguments, data folder, fonts, the engine and its services, the scenes, then the window.</summary>
    public static class Launcher
    {
        public static int Run(string[] args)
        {
            Pocketfall.Desktop.Diagnostics.StartupMarks.Mark("main");
            Pocketfall.Desktop.Diagnostics.NativeMemory.LimitArenas(4);
            var options = CommandLine.Parse(args, out var error);
            if (options is null)
            {
                Console.Error.WriteLine($"error: {error}");
                Console.Error.WriteLine("Run with --help to see the options.");
                return 2;
            }
            if (options.Help)
            {
                Console.WriteLine(CommandLine.Usage);
                return 0;
            }

            if (options.InstallDesktopEntry || options.UninstallDesktopEntry) return DesktopEntryCommand(options);
            // Before any audio is opened: ALSA's own error lines would bury the game's one clear warning.
            AlsaQuiet.Install();

            string dataDir;
            try
            {
                dataDir = Path.GetFullPath(options.DataDir ?? DataPaths.DefaultDataDirectory());
                Directory.CreateDirectory(dataDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                Console.Error.WriteLine($"error: the data folder '{options.DataDir}' cannot be used: {e.Message}");
                return 1;
            }

            if (options.ScreenshotPath is { } shot && Screenshots.CheckWritable(shot) is { } shotProblem)
            {
                Console.Error.WriteLine($"error: the screenshot cannot be written to '{shot}': {shotProblem}");
                return 1;
            }

            // A link or quick action for a game already running on this data folder goes to it.
            if ((options.OpenUrl is not null || options.QuickAction is not null) &&
                InstanceSocket.TryHandOver(dataDir, options.OpenUrl, options.QuickAction))
            {
                Console.WriteLine("Handed to the running game.");
                return 0;
            }

            // Art and sounds are made on worker threads from here on, alongside the services' start
            // and the window's; the first scene waits only for what it has not got yet.
            var artTask = Task.Run(Pocketfall.Game.Art.GameArt.Build);
            var soundTask = Task.Run(Pocketfall.Game.Art.GameSounds.Build);

            // The fonts are found and read on a worker too, while the host is put together.
            var fontsTask = Task.Run(() => Fonts.Load(options.FontPath));

            var log = new Log();
            log.AddSink(new ConsoleLogSink());
            using var file = new RotatingFileLogSink(dataDir);
            log.AddSink(file);
            var servicesTask = Task.Run(async () =>
            {
                var address = await EmbeddedServices.StartAsync(dataDir, options.ServerUrl, log).ConfigureAwait(false);
                Pocketfall.Desktop.Diagnostics.StartupMarks.Mark("services up");
                return address;
            });
            var host = new GameHost(new GameHostOptions
            {
                Seed = options.Seed, Log = log, DataFolder = dataDir, StoreKinds = Pocketfall.Game.Data.PlayerDataDefaults.KindOf,
            });
            if (options.MatchSeconds is float matchSeconds)
                host.Services.Set(new Pocketfall.Game.Scenes.MatchOptions { MatchSeconds = matchSeconds });
            Pocketfall.Desktop.Diagnostics.StartupMarks.Mark("host");
            DesktopPlatform.Install(host, options.OpenUrl, options.QuickAction);
            Pocketfall.Desktop.Diagnostics.StartupMarks.Mark("platform");
            // Made on a worker alongside the window; registered before the first scene is built.
            var desktopServicesTask = DesktopPlatform.StartDesktopServicesAsync(host, dataDir);
            using var stopDesktopServices = new BackgroundStart<DesktopServices>(desktopServicesTask);
            DesktopAudio.Install(host);
            Pocketfall.Desktop.Diagnostics.StartupMarks.Mark("audio");
            Pocketfall.Game.Widgets.GameAssets.Preload(host, artTask, soundTask);
            RegisterScenes(host);
            Pocketfall.Desktop.Diagnostics.StartupMarks.Mark("scenes");

            int firstScene = ChooseFirstScene(host, options, out error);
            if (firstScene < 0)
            {
                Console.Error.WriteLine($"error: {error}");
                return 2;
            }

            Fonts fonts;
            try
            {
                fonts = fontsTask.GetAwaiter().GetResult();
            }
            catch (FontNotFoundException e)
            {
                Console.Error.WriteLine($"error: {e.Message}");
                EmbeddedServices.StopAsync().GetAwaiter().GetResult();
                return 1;
            }
            host.Services.Set<ITextMeasurer>(new FontTextMeasurer(fonts));
            Pocketfall.Desktop.Diagnostics.StartupMarks.Mark("fonts");

            log.Info($"Pocketfall starting; data in {dataDir}");
            int exitCode = 0;
            try
            {
                // The services are waited for at the first frame, after the window and its graphics are up.
                void LoadFirstScene(GameHost h)
                {
                    DesktopPlatform.Register(h, desktopServicesTask.GetAwaiter().GetResult());
                    Pocketfall.Desktop.Diagnostics.StartupMarks.Mark("desktop services waited for");
                    ServiceEndpoints.Register(h, servicesTask.GetAwaiter().GetResult());
                    Pocketfall.Desktop.Diagnostics.StartupMarks.Mark("services waited for");
                    LoadFirst(h, options, firstScene);
                    Pocketfall.Desktop.Diagnostics.StartupMarks.Mark("scene built");
                }
                using (fonts)
                using (var game = new PocketfallGame(host, fonts, options, LoadFirstScene))
                {
                    // Ctrl+C and a polite kill close the window the normal way, so the player's data is saved.
                    void Close(PosixSignalContext context)
                    {
                        context.Cancel = true;
                        game.RequestClose();
                    }
                    using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Close);
                    using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Close);
                    game.Run();
                    if (game.ScreenshotFailed) exitCode = 1;
                }
            }
            finally
            {
                EmbeddedServices.StopAsync().GetAwaiter().GetResult();
            }
            return exitCode;
        }

        /// <summary>--install-desktop-entry / --uninstall-desktop-entry: the entry runs this program with the same data folder.</summary>
        private static int DesktopEntryCommand(LaunchOptions options)
        {
            string dataHome = DesktopEntry.DataHome();
            try
            {
                if (options.UninstallDesktopEntry)
                {
                    bool removed = DesktopEntry.Uninstall(dataHome);
                    Console.WriteLine(removed ? $"Removed {DesktopEntry.EntryPath(dataHome)}" : "No desktop entry was installed.");
                    return 0;
                }
                var command = DesktopEntry.CurrentCommand();
                if (options.DataDir is { } dir) { command.Add("--data-dir"); command.Add(Path.GetFullPath(dir)); }
                Console.WriteLine($"Installed {DesktopEntry.Install(dataHome, command)}");
                return 0;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"error: the desktop entry could not be changed: {e.Message}");
                return 1;
            }
        }

        /// <summary>The game's scenes by build index, and the gallery (the start scene while there is no scene 0).</summary>
        public static void RegisterScenes(GameHost host)
        {
            GameScenes.Register(host);
            host.Scenes.Register(GalleryScene.BuildIndex, GalleryScene.Name, GalleryScene.Build);
            host.Scenes.Register(TextFitGallery.BuildIndex, TextFitGallery.Name, TextFitGallery.Build);
        }

        /// <summary>The first scene, or with --replay the match playing that file (the menu and a message when it cannot be read).</summary>
        static void LoadFirst(GameHost host, LaunchOptions options, int firstScene)
        {
            if (options.ReplayFile is { } file)
            {
                if (Pocketfall.Game.Replay.ReplayLauncher.WatchFile(host, file) is not { } problem) return;
                host.Log.Error(problem);
                Console.Error.WriteLine($"error: {problem}");
            }
            host.Scenes.Load(firstScene);
        }

        /// <summary>The build index to open first, or -1 with an error for an unknown --scene name.</summary>
        public static int ChooseFirstScene(GameHost host, LaunchOptions options, out string? error)
        {
            error = null;
            if (options.Gallery) return GalleryScene.BuildIndex;
            if (options.Scene is { } name)
            {
                int index = host.Scenes.IndexOf(name);
                if (index >= 0) return index;
                var names = string.Join(", ", host.Scenes.Registered.OrderBy(s => s.index).Select(s => s.name));
                error = $"no scene is named '{name}'; the scenes are: {names}";
                return -1;
            }
            return host.Scenes.IsRegistered(SceneManager.StartMenu) ? SceneManager.StartMenu : GalleryScene.BuildIndex;
        }
    }
}
