using Pocketfall.Engine.Core;
using Pocketfall.Engine.Diagnostics;

namespace Pocketfall.Engine.Platform;

/// <summary>Haptics for tests: records every clip that would have vibrated (nothing while switched off).</summary>
public sealed class RecordingHaptics : IHaptics
{
    private readonly List<HapticClip> _played = new();

    public bool Enabled { get; set; } = true;
    public IReadOnlyList<HapticClip> Played => _played;
    /// <summary>Plays asked for while switched off.</summary>
    public int Suppressed { get; private set; }

    public void Play(HapticClip? clip)
    {
        if (clip is null) return;
        if (!Enabled) { Suppressed++; return; }
        _played.Add(clip);
    }

    public int Count(string name) => _played.Count(c => c.Name == name);
    public void Clear() { _played.Clear(); Suppressed = 0; }
}

/// <summary>A URL opener for tests: applies the same checks as the real one and records what it would open.</summary>
public sealed class RecordingUrlOpener(Log log) : UrlOpenerBase(log)
{
    private readonly List<string> _opened = new();

    public IReadOnlyList<string> Opened => _opened;

    protected override bool Launch(Uri uri)
    {
        _opened.Add(uri.AbsoluteUri);
        return true;
    }
}

/// <summary>A share sheet for tests: records each share.</summary>
public sealed class RecordingShare : IShareSheet
{
    private readonly List<(string Text, string? Subject)> _shared = new();

    public IReadOnlyList<(string Text, string? Subject)> Shared => _shared;

    public void Share(string text, string? subject) => _shared.Add((text, subject));
}

/// <summary>A clipboard in memory (tests, and hosts without a system clipboard).</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string? _text;

    public bool SetText(string text)
    {
        _text = text;
        return true;
    }

    public string? GetText() => _text;
}

/// <summary>Registers the recording fakes on a host and hands them back.</summary>
public sealed class PlatformFakes
{
    private PlatformFakes(GameHost host, string? launchUrl)
    {
        Haptics = new RecordingHaptics();
        Urls = new RecordingUrlOpener(host.Log);
        Share = new RecordingShare();
        Clipboard = new MemoryClipboard();
        DeepLinks = new DeepLinks(host.Log, launchUrl);
        host.Services.Set<IHaptics>(Haptics);
        host.Services.Set<IUrlOpener>(Urls);
        host.Services.Set<IShareSheet>(Share);
        host.Services.Set<IClipboard>(Clipboard);
        host.Services.Set(DeepLinks);
    }

    public RecordingHaptics Haptics { get; }
    public RecordingUrlOpener Urls { get; }
    public RecordingShare Share { get; }
    public MemoryClipboard Clipboard { get; }
    public DeepLinks DeepLinks { get; }

    public static PlatformFakes InstallOn(GameHost host, string? launchUrl = null) => new(host, launchUrl);
}
