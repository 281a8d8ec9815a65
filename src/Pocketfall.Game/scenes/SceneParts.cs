using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Platform;
using Pocketfall.Game.Art;
using Pocketfall.Game.Economy;

namespace Pocketfall.Game.Scenes;

/// <summary>Pieces several scenes build the same way: looped music, and the coin wallet's feedback.</summary>
public static class SceneParts
{
    /// <summary>A looped music source on the "MusicVolume" group that starts with the scene.</summary>
    public static AudioSource Music(GameObject on, AudioClip clip, float volume)
    {
        var music = on.AddComponent<AudioSource>();
        music.Clip = clip;
        music.Loop = true;
        music.MixerGroup = AudioMixer.MusicVolume;
        music.Volume = volume;
        music.PlayOnStart = true;
        return music;
    }

    /// <summary>The coin wallet's sounds and haptics, the same in every scene that has one.</summary>
    public static void UseWalletFeedback(CoinManager coins, GameSounds? sounds)
    {
        coins.coinappearsound = sounds?.CoinAppear;
        coins.coinarrivesound = sounds?.CoinArrive;
        coins.popitemsoundsound = sounds?.Pop;
        coins.wooshitemsoundsound = sounds?.Whoosh;
        coins.coinarrive = HapticClip.Light;
        coins.coinpop = HapticClip.Light;
    }
}
