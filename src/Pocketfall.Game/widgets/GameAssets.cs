using Pocketfall.Engine.Core;
using Pocketfall.Game.Art;

namespace Pocketfall.Game.Widgets;

/// <summary>The game's generated art (and sounds), made once per host on first use.</summary>
public static class GameAssets
{
    private sealed class Holder(Func<GameArt> art) { private readonly Lazy<GameArt> _art = new(art); public GameArt Art => _art.Value; }
    private sealed class SoundHolder(Func<GameSounds> sounds) { private readonly Lazy<GameSounds> _sounds = new(sounds); public GameSounds Sounds => _sounds.Value; }

    /// <summary>
    /// Art and sounds being made elsewhere (on worker threads at start-up): the first use waits
    /// for them instead of making them again.
    /// </summary>
    public static void Preload(GameHost host, Task<GameArt> art, Task<GameSounds> sounds)
    {
        host.Services.Set(new Holder(() => art.GetAwaiter().GetResult()));
        host.Services.Set(new SoundHolder(() => sounds.GetAwaiter().GetResult()));
    }

    public static GameArt Art(GameHost host)
    {
        if (host.Services.Get<Holder>() is { } h) return h.Art;
        var holder = new Holder(GameArt.Build);
        host.Services.Set(holder);
        return holder.Art;
    }

    /// <summary>Gives a host art and sounds made earlier (a server's headless re-plays reuse one set each).</summary>
    public static void Provide(GameHost host, GameArt art, GameSounds sounds)
    {
        host.Services.Set(new Holder(() => art));
        host.Services.Set(new SoundHolder(() => sounds));
    }

    public static GameSounds Sounds(GameHost host)
    {
        if (host.Services.Get<SoundHolder>() is { } h) return h.Sounds;
        var holder = new SoundHolder(GameSounds.Build);
        host.Services.Set(holder);
        return holder.Sounds;
    }
}
