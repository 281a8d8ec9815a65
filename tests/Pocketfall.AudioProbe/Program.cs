using System.Diagnostics;
using System.Reflection;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;
using Pocketfall.Desktop.Audio;
using Pocketfall.Desktop.Platform;
using Pocketfall.Engine.Audio;
using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;

namespace Pocketfall.AudioProbe;

/// <summary>
/// A child process for the desktop audio and clipboard tests: OpenAL and SDL read their environment
/// variables once per process, so each device setup gets a process of its own. Prints every log
/// line as "LOG level message", results as "KEY value" lines, and "DONE" last.
/// Modes:
///   tone      a 440 Hz tone once at full volume, then again with the effects group at -20 dB
///   pool      60 one-shots of three clips in one frame: the pool stays bounded, the newest play
///   clipboard the SDL clipboard before and after SDL's video subsystem is up
/// </summary>
public static class Program
{
    public const float ToneHz = 440f;
    public const float ToneSeconds = 0.4f;
    public const float ToneAmplitude = 0.5f;
    public const float SecondToneDecibels = -20f;
    public const string ClipboardText = "Pocketfall – code \u00e9t\u00e9 🎯\0 end";

    public static int Main(string[] args)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var host = new GameHost(new GameHostOptions { Log = log });
        string mode = args.Length > 0 ? args[0] : "tone";
        int rc = mode switch
        {
            "tone" => PlayTones(host),
            "pool" => FillPool(host),
            "clipboard" => Clipboard(host),
            _ => 2,
        };
        host.NotifyQuitting();
        foreach (var e in sink.Entries) Console.WriteLine($"LOG {e.Level} {e.Message}");
        Console.WriteLine("DONE");
        return rc;
    }

    private static AudioSource Speaker(GameHost host)
    {
        AudioSource source = null!;
        host.Scenes.Register(0, "probe", scene => source = scene.CreateObject("speaker").AddComponent<AudioSource>());
        host.Scenes.Load(0);
        return source;
    }

    private static int PlayTones(GameHost host)
    {
        var mixer = DesktopAudio.Install(host);
        Console.WriteLine($"SILENT {mixer.IsSilent}");
        var source = Speaker(host);
        var tone = Tone("tone", ToneHz, ToneSeconds);
        source.PlayOneShot(tone);
        Run(host, 0.9);
        mixer.SetFloat(AudioMixer.SFXVolume, SecondToneDecibels);
        source.PlayOneShot(tone);
        Run(host, 0.9);
        return 0;
    }

    private static int FillPool(GameHost host)
    {
        var mixer = DesktopAudio.Install(host);
        Console.WriteLine($"SILENT {mixer.IsSilent}");
        var clips = new[] { Tone("a", 300, 2f), Tone("b", 500, 2f), Tone("c", 700, 2f) };
        var plays = new List<AudioPlayback>();
        for (int i = 0; i < 60; i++) plays.Add(mixer.Backend.PlayOneShot(clips[i % 3], 0.2f, 1f, 0f));
        Run(host, 0.1);
        Console.WriteLine($"POOL {(mixer.Backend as MonoGameAudioBackend)?.PooledOneShots}");
        Console.WriteLine($"PLAYING {plays.Count(p => p.IsPlaying)}");
        Console.WriteLine($"FIRST_PLAYING {plays[0].IsPlaying}");
        Console.WriteLine($"LAST_PLAYING {plays[^1].IsPlaying}");
        return 0;
    }

    private static int Clipboard(GameHost host)
    {
        var clipboard = new SdlClipboard(host.Log);
        Console.WriteLine($"BEFORE_SET {clipboard.SetText("x")}");
        Console.WriteLine($"BEFORE_SET_AGAIN {clipboard.SetText("x")}");
        Console.WriteLine($"INIT {SdlInit()}");
        Console.WriteLine($"AFTER_SET {clipboard.SetText(ClipboardText)}");
        Console.WriteLine($"AFTER_GET_HEX {Convert.ToHexString(System.Text.Encoding.UTF8.GetBytes(clipboard.GetText() ?? "(null)"))}");
        return 0;
    }

    private static AudioClip Tone(string name, float hz, float seconds)
    {
        const int rate = 44100;
        var samples = new short[(int)(rate * seconds)];
        for (int i = 0; i < samples.Length; i++)
            samples[i] = (short)(ToneAmplitude * short.MaxValue * MathF.Sin(2 * MathF.PI * hz * i / rate));
        return new AudioClip(name, samples, rate);
    }

    // Frames at about 60 per second of real time, as the game would run them.
    private static void Run(GameHost host, double seconds)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            Thread.Sleep(16);
            double now = clock.Elapsed.TotalSeconds;
            host.Frame((float)(now - last));
            last = now;
            FrameworkDispatcher.Update();
        }
    }

    // The game window brings SDL's video up; here it is done by hand.
    private static int SdlInit()
    {
        NativeLibrary.SetDllImportResolver(typeof(Program).Assembly, static (name, assembly, path) =>
            name == "SDL2" && NativeLibrary.TryLoad(OperatingSystem.IsWindows() ? "SDL2.dll"
                : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0", assembly, path, out var h) ? h : IntPtr.Zero);
        return SDL_Init(0x20);
    }

    [DllImport("SDL2", CallingConvention = CallingConvention.Cdecl)]
    private static extern int SDL_Init(uint flags);
}
