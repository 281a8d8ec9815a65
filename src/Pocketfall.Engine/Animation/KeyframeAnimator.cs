using Pocketfall.Engine.Core;

namespace Pocketfall.Engine.Animation;

/// <summary>
/// Plays named <see cref="AnimationClip"/>s on an object and its children, on game time (or real
/// time). Each track holds one playing entry; tracks are posed in index order, so a higher track
/// overrides the properties it shares with a lower one. A new entry is posed at once at time 0 and
/// advances from the next frame on. A missing clip or child is a warning, never an error.
/// </summary>
public sealed class KeyframeAnimator : Component
{
    public const int MaxTracks = 8;

    private State _state = new();

    /// <summary>Speed of every track (1 normal, 0 frozen).</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Advance on real time, ignoring the game's time scale (slow motion).</summary>
    public bool UnscaledTime { get; set; }

    public IReadOnlyCollection<AnimationClip> Clips => _state.Clips.Values;

    /// <summary>Adds a clip (replacing one of the same name).</summary>
    public void AddClip(AnimationClip clip) => _state.Clips[clip.Name] = clip;

    public AnimationClip? GetClip(string? name) =>
        name is not null && _state.Clips.TryGetValue(name, out var clip) ? clip : null;

    public bool HasClip(string? name) => GetClip(name) is not null;

    /// <summary>Plays a clip on track 0, looping as the clip says unless told otherwise.</summary>
    public TrackEntry? Play(string? name, bool? loop = null)
    {
        var clip = GetClip(name);
        return SetAnimation(0, name, loop ?? clip?.Loop ?? false);
    }

    /// <summary>Replaces what a track plays with a clip from its start; null (and a warning) for an unknown clip.</summary>
    public TrackEntry? SetAnimation(int trackIndex, string? name, bool loop)
    {
        if (trackIndex is < 0 or >= MaxTracks)
        {
            Log.Warning($"Animation track {trackIndex} is out of range on '{GameObject.Name}'");
            return null;
        }
        var clip = GetClip(name);
        if (clip is null)
        {
            Log.Warning($"Animation '{name}' not found on '{GameObject.Name}'");
            return null;
        }
        var entry = new TrackEntry(this, trackIndex, clip, loop, Host.Time.FrameCount);
        var targets = Resolve(clip);
        ref var slot = ref _state.Tracks[trackIndex];
        if (slot.Entry is { } old) old.IsCleared = true;
        slot = new Slot(entry, targets);
        Pose(slot);
        return entry;
    }

    public TrackEntry? GetCurrent(int trackIndex) =>
        trackIndex is >= 0 and < MaxTracks ? _state.Tracks[trackIndex].Entry : null;

    /// <summary>Stops a track, leaving the pose where it is.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (trackIndex is < 0 or >= MaxTracks) return;
        ref var slot = ref _state.Tracks[trackIndex];
        if (slot.Entry is { } e) e.IsCleared = true;
        slot = default;
    }

    public void ClearTracks()
    {
        for (int i = 0; i < MaxTracks; i++) ClearTrack(i);
    }

    /// <summary>Poses every track at its current time, without advancing.</summary>
    public void Apply()
    {
        var tracks = _state.Tracks;
        for (int i = 0; i < tracks.Length; i++)
            if (tracks[i].Entry is not null) Pose(tracks[i]);
    }

    protected internal override void OnUpdate()
    {
        float dt = (UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * TimeScale;
        long frame = Time.FrameCount;
        var tracks = _state.Tracks;
        for (int i = 0; i < tracks.Length; i++)
        {
            var entry = tracks[i].Entry;
            if (entry is null) continue;
            if (entry.CreatedFrame < frame && dt > 0f) entry.Advance(dt);
            Pose(tracks[i]);
        }
        // Completions after posing; a handler may replace entries (posed from the next frame).
        for (int i = 0; i < tracks.Length; i++)
        {
            var entry = tracks[i].Entry;
            if (entry is null || !entry.TakeCompletion()) continue;
            var handlers = entry.CompleteHandlers;
            if (handlers is null) continue;
            try { handlers(entry); }
            catch (Exception e)
            {
                Log.Error($"Animation '{entry.Animation.Name}' completion handler failed on '{GameObject.Name}': {e.GetType().Name}: {e.Message}");
            }
        }
    }

    private static void Pose(in Slot slot)
    {
        var entry = slot.Entry!;
        float time = entry.AnimationTime;
        var tracks = entry.Animation.Tracks;
        var targets = slot.Targets;
        for (int i = 0; i < tracks.Count && i < targets.Length; i++)
        {
            var target = targets[i];
            if (target is null || target.IsDestroyed) continue;
            tracks[i].Apply(target, time);
        }
    }

    private GameObject?[] Resolve(AnimationClip clip)
    {
        var tracks = clip.Tracks;
        var targets = new GameObject?[tracks.Count];
        for (int i = 0; i < tracks.Count; i++)
        {
            var path = tracks[i].Path;
            targets[i] = path.Length == 0 ? GameObject : GameObject.Find(path);
            if (targets[i] is null && _state.WarnedPaths.Add(path))
                Log.Warning($"Animation '{clip.Name}' on '{GameObject.Name}': no child '{path}'");
        }
        return targets;
    }

    private record struct Slot(TrackEntry? Entry, GameObject?[] Targets);

    // Runtime state: a clone made from a template keeps the clips and starts with no track playing.
    private sealed class State : ITemplateCloneable
    {
        public Dictionary<string, AnimationClip> Clips = new(StringComparer.Ordinal);
        public readonly Slot[] Tracks = new Slot[MaxTracks];
        public readonly HashSet<string> WarnedPaths = new(StringComparer.Ordinal);

        public object CloneForTemplate(TemplateMap map) =>
            new State { Clips = new Dictionary<string, AnimationClip>(Clips, StringComparer.Ordinal) };
    }
}
