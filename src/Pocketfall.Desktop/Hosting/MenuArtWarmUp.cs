using Pocketfall.Engine.Core;
using Pocketfall.Game.Art;
using Pocketfall.Game.Economy;
using Pocketfall.Game.Shell;

namespace Pocketfall.Desktop.Hosting;

/// <summary>
/// The menu's own picture sheets (the shell's widgets, the daily calendar and wheel, the
/// retention screens), drawn on workers from the first lines of start-up instead of on the main
/// thread while the menu is built. They are handed to the host on the main thread before the
/// first scene; one that failed is left out, and the host then draws it on first use as before.
/// </summary>
internal sealed class MenuArtWarmUp
{
    private readonly Task<ShellArt> _shell = Task.Run(ShellArt.Build);
    private readonly Task<DailyArt> _daily = Task.Run(() => DailyArt.Build(DailyContent.WheelPieceCount));
    private readonly Task<RetentionArt> _retention = Task.Run(RetentionArt.Build);

    public void Install(GameHost host)
    {
        if (Finished(_shell, host) is { } shell) ShellArt.Provide(host, shell);
        if (Finished(_daily, host) is { } daily) DailyArt.Provide(host, daily);
        if (Finished(_retention, host) is { } retention) RetentionArt.Provide(host, retention);
    }

    private static T? Finished<T>(Task<T> task, GameHost host) where T : class
    {
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            host.Log.Warning($"Drawing {typeof(T).Name} at start-up failed ({e.GetType().Name}: {e.Message}); it is drawn when first needed");
            return null;
        }
    }
}
