using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;

namespace Pocketfall.Desktop.Audio;

/// <summary>Sets up the desktop's sound: the OpenAL device when there is one, silence (and one warning) otherwise.</summary>
public static class DesktopAudio
{
    /// <summary>
    /// Installs the host's mixer over the sound device. Call once, before the first scene loads. The
    /// device is released when the host quits.
    /// </summary>
    public static AudioMixer Install(GameHost host)
    {
        var mixer = AudioSystem.InstallOrSilent(host, () => new MonoGameAudioBackend(host.Log));
        if (!mixer.IsSilent) host.Log.Info("Audio device opened");
        host.Quitting += mixer.Dispose;
        return mixer;
    }
}
