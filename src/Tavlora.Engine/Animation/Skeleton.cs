using Tavlora.Engine.Rendering;

namespace Tavlora.Engine.Animation;

/// <summary>A skeleton's data as far as its players need it: a name and its named animations with their lengths.</summary>
public sealed class SkeletonData
{
    private readonly List<(string Name, float Length)> _animations = [];
    private readonly Dictionary<string, StateLook> _looks = new(StringComparer.Ordinal);

    public SkeletonData(string name, params (string Name, float Length)[] animations)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        _animations.AddRange(animations);
    }

    public string Name { get; }

    /// <summary>The animations' names, in the data's order.</summary>
    public IReadOnlyList<string> AnimationNames => [.. _animations.Select(a => a.Name)];

    /// <summary>Gives the named animation what it shows on the skeleton's object while it plays.</summary>
    public SkeletonData WithLook(string animation, StateLook look)
    {
        ArgumentNullException.ThrowIfNull(look);
        _looks[animation] = look;
        return this;
    }

    /// <summary>What the named animation shows; none: it only keeps time.</summary>
    public StateLook? LookOf(string animation) => _looks.GetValueOrDefault(animation);

    /// <summary>The length of the named animation; none when the data has no such animation.</summary>
    public float? LengthOf(string name)
    {
        foreach (var (animation, length) in _animations)
        {
            if (string.Equals(animation, name, StringComparison.Ordinal))
                return length;
        }
        return null;
    }
}

/// <summary>A skeleton's pose state that views flip: its horizontal scale.</summary>
public sealed class Skeleton
{
    public float ScaleX { get; set; } = 1f;
}

/// <summary>One animation playing or queued on a track.</summary>
public sealed record TrackEntry(string Animation, bool Loop, float Delay);

/// <summary>
/// The animation tracks of a skeleton (a stand-in for a skeletal runtime): each track plays one animation, looped or
/// once, and holds a queue of animations that follow when the current one ends (after their delay).
/// </summary>
public sealed class SkeletonAnimationState
{
    private readonly SkeletonData _data;
    private readonly Dictionary<int, TrackEntry> _current = [];
    private readonly Dictionary<int, Queue<TrackEntry>> _queues = [];
    private readonly Dictionary<int, float> _times = [];
    private readonly HashSet<int> _completed = [];

    public SkeletonAnimationState(SkeletonData data) => _data = data;

    /// <summary>Raised with the track and its entry when an animation played once reaches its end (once per play).</summary>
    public event Action<int, TrackEntry>? Complete;

    /// <summary>Plays <paramref name="animation"/> on the track at once, dropping what was queued there.</summary>
    public TrackEntry SetAnimation(int track, string animation, bool loop)
    {
        var entry = new TrackEntry(animation, loop, 0f);
        _current[track] = entry;
        _times[track] = 0f;
        _completed.Remove(track);
        Queue(track).Clear();
        return entry;
    }

    /// <summary>Queues <paramref name="animation"/> after what the track plays and has queued.</summary>
    public TrackEntry AddAnimation(int track, string animation, bool loop, float delay)
    {
        var entry = new TrackEntry(animation, loop, delay);
        if (!_current.ContainsKey(track))
        {
            _current[track] = entry;
            _times[track] = -delay;
            _completed.Remove(track);
            return entry;
        }
        Queue(track).Enqueue(entry);
        return entry;
    }

    public TrackEntry? GetCurrent(int track) => _current.GetValueOrDefault(track);

    /// <summary>The pose the look of what <paramref name="track"/> plays gives now; at rest without a look.</summary>
    public LookPose PoseOf(int track = 0) => PoseOf(track, 0f);

    /// <summary>
    /// The pose of what <paramref name="track"/> plays, a looped animation's time floored to whole steps of
    /// <paramref name="loopStepSeconds"/> (0: not stepped).
    /// </summary>
    public LookPose PoseOf(int track, float loopStepSeconds)
    {
        if (!_current.TryGetValue(track, out var entry) || _data.LookOf(entry.Animation) is not { } look)
            return LookPose.Rest;
        var time = _times[track];
        if (entry.Loop && loopStepSeconds > 0f)
            time = MathF.Floor(time / loopStepSeconds) * loopStepSeconds;
        var length = _data.LengthOf(entry.Animation) ?? 0f;
        if (time < 0f || length <= 0f)
            return LookPose.Rest;
        var t = entry.Loop ? time % length / length : time / length;
        return t >= 1f ? LookPose.Rest : look.At(t);
    }

    /// <summary>What the data gives the animation <paramref name="animation"/> to show.</summary>
    public StateLook? LookOf(string animation) => _data.LookOf(animation);

    /// <summary>Seconds into what the track plays (below zero while a queued animation waits its delay).</summary>
    public float TimeOf(int track) => _times.GetValueOrDefault(track);

    public IReadOnlyList<TrackEntry> Queued(int track) => [.. Queue(track)];

    /// <summary>Moves every track by <paramref name="delta"/> seconds; an animation played once gives way to the next queued one.</summary>
    public void Update(float delta)
    {
        foreach (var track in _current.Keys.ToArray())
        {
            var entry = _current[track];
            var time = _times[track] + delta;
            _times[track] = time;
            var length = _data.LengthOf(entry.Animation) ?? 0f;
            if (entry.Loop || time < length)
                continue;
            if (_completed.Add(track))
            {
                Complete?.Invoke(track, entry);
                // A handler may have set a new animation on the track.
                if (!ReferenceEquals(_current[track], entry))
                    continue;
            }
            if (Queue(track).Count == 0)
                continue;
            var next = Queue(track).Dequeue();
            _completed.Remove(track);
            _current[track] = next;
            _times[track] = time - length - next.Delay;
        }
    }

    private Queue<TrackEntry> Queue(int track)
    {
        if (!_queues.TryGetValue(track, out var queue))
            _queues[track] = queue = new Queue<TrackEntry>();
        return queue;
    }
}

/// <summary>
/// Draws a skeleton on the canvas (a stand-in: it keeps the data, material, pose and animation state, and moves the
/// animations with the frame time): its object shows the pose's flip and the look of what track 0 plays, each
/// animation bursting its particles when it starts.
/// </summary>
public sealed class SkeletonGraphic : Scenes.Behaviour
{
    private LookPlayer? _player;
    private TrackEntry? _shown;
    private float _flip = 1f;

    public SkeletonData? skeletonDataAsset { get; set; }

    /// <summary>
    /// Above 0, a looped animation's look (an idle that sways) is shown in whole steps of this many seconds, each
    /// told to the loop as a slow change, so an idling figure lets an idle window idle; an animation played once (the
    /// answer to a touch) stays smooth. 0 shows every frame.
    /// </summary>
    public float loopStepSeconds { get; set; }

    private LookPose _stepShown = LookPose.Rest;

    public Material? material { get; set; }

    public Skeleton Skeleton { get; private set; } = new();

    public SkeletonAnimationState? AnimationState { get; private set; }

    /// <summary>How many times the skeleton was built.</summary>
    public int InitializeCount { get; private set; }

    /// <summary>Builds the skeleton and its animation state from the data; <paramref name="overwrite"/> replaces a built one.</summary>
    public void Initialize(bool overwrite)
    {
        if (AnimationState != null && !overwrite)
            return;
        Skeleton = new Skeleton();
        AnimationState = skeletonDataAsset == null ? null : new SkeletonAnimationState(skeletonDataAsset);
        InitializeCount++;
    }

    protected override void Update() => AnimationState?.Update(Loop.Time.DeltaTime);

    protected override void LateUpdate()
    {
        var flip = Skeleton.ScaleX < 0f ? -1f : 1f;
        var state = AnimationState;
        var entry = state?.GetCurrent(0);
        var look = entry == null ? null : state!.LookOf(entry.Animation);
        if (look == null && flip == _flip && _player?.IsActive != true)
        {
            _shown = entry;
            return;
        }
        _flip = flip;
        _player ??= new LookPlayer(SceneObject);
        // A queued animation still waiting its delay shows nothing yet and bursts when it starts.
        if (look != null && !ReferenceEquals(entry, _shown) && state!.TimeOf(0) >= 0f)
        {
            _player.Burst(look);
            _shown = entry;
        }
        else if (look == null)
            _shown = entry;
        var pose = state?.PoseOf(0, loopStepSeconds) ?? LookPose.Rest;
        if (loopStepSeconds > 0f && entry is { Loop: true } && pose != _stepShown)
            Loop.Time.NoteSlowChange();
        _stepShown = pose;
        _player.Apply(pose, flip);
        if (pose == LookPose.Rest)
            _player.Rest(flip);
    }
}

/// <summary>A replacement of one atlas page's material on a skeleton graphic.</summary>
public struct AtlasMaterialOverride
{
    public bool overrideDisabled;
    public Material? originalMaterial;
    public Material? replacementMaterial;
}

/// <summary>Per-atlas material overrides of the skeleton graphic on the same object.</summary>
public sealed class SkeletonGraphicCustomMaterials : Scenes.Behaviour
{
    public List<AtlasMaterialOverride> customMaterialOverrides = [];

    /// <summary>The material the graphic draws with after the overrides were applied.</summary>
    public Material? AppliedMaterial { get; private set; }

    public void SetCustomMaterialOverrides()
    {
        foreach (var entry in customMaterialOverrides)
        {
            if (!entry.overrideDisabled && entry.replacementMaterial != null)
            {
                AppliedMaterial = entry.replacementMaterial;
                if (GetComponent<SkeletonGraphic>() is { } graphic)
                    graphic.material = entry.replacementMaterial;
                return;
            }
        }
    }
}
