using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Audio;

/// <summary>Finds and installs the host's mixer (kept in <see cref="GameHost.Services"/>).</summary>
public static class AudioSystem
{
    /// <summary>The host's mixer; a host without one gets a silent mixer, so sound is never an error.</summary>
    public static AudioMixer MixerOf(GameHost host) =>
        host.Services.Get<AudioMixer>() ?? Install(host, new NullAudioBackend());

    /// <summary>Registers a mixer over the given backend. Install before the first scene loads.</summary>
    public static AudioMixer Install(GameHost host, IAudioBackend backend)
    {
        var mixer = new AudioMixer(backend, host.Log);
        host.Services.Set(mixer);
        return mixer;
    }

    /// <summary>
    /// Opens a backend; when that fails (no sound device, a broken driver) the game runs silent and
    /// the log gets exactly one warning saying why.
    /// </summary>
    public static AudioMixer InstallOrSilent(GameHost host, Func<IAudioBackend> open)
    {
        IAudioBackend backend;
        try
        {
            backend = open();
        }
        catch (Exception e)
        {
            host.Log.Warning($"No audio device, running without sound: {e.GetType().Name}: {e.Message}");
            backend = new NullAudioBackend();
        }
        return Install(host, backend);
    }
}
