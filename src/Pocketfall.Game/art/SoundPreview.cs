using Pocketfall.Engine.Audio;

namespace Pocketfall.Game.Art;

/// <summary>Writes generated sounds as WAV files (16-bit PCM), to listen to them outside the game.</summary>
public static class SoundPreview
{
    public static void WriteWav(AudioClip clip, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (dir != null) Directory.CreateDirectory(dir);
        using var f = File.Create(path);
        using var w = new BinaryWriter(f);
        int dataBytes = clip.Samples.Length * 2, blockAlign = clip.Channels * 2;
        w.Write("RIFF"u8);
        w.Write(36 + dataBytes);
        w.Write("WAVE"u8);
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)clip.Channels);
        w.Write(clip.SampleRate);
        w.Write(clip.SampleRate * blockAlign);
        w.Write((short)blockAlign);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(dataBytes);
        foreach (var s in clip.Samples) w.Write(s);
    }

    /// <summary>Builds every sound and writes each as NAME.wav into the folder.</summary>
    public static void WriteAll(string folder)
    {
        foreach (var clip in GameSounds.Build().All)
            WriteWav(clip, Path.Combine(folder, clip.Name + ".wav"));
    }
}
