using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Video;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// Plays one looping, silent video at a time for whichever part of the interface wants it most. Callers renew a
/// demand (subject, address, priority, a callback receiving the 640 x 360 texture and one told to stop using
/// it) at least once a second; a demand not renewed lapses, lower priorities give way at once to the highest,
/// and the most recently renewed demand plays. A player whose demand is gone is phased out gently. One service
/// per device.
/// </summary>
public sealed class OnDemandVideo : Behaviour
{
    public const float DEMAND_TIMEOUT = 1.0f;
    public const float PHASE_OUT_DELAY = 0.5f;

    /// <summary>How long a video may take to give its first frame before it is given up.</summary>
    public const float PREPARE_TIMEOUT = 10f;

    public const string kServiceName = "OnDemandVideo";
    public const string kPlaybackName = "OnDemandVideoPlayback";

    public sealed class Demand
    {
        public object subject = null!;
        public string url = string.Empty;
        public float timeout;
        public int priority;
        public Action<Texture>? load;
        public Action? unload;
    }

    public sealed class VideoPlayback
    {
        public Demand demand = null!;
        public bool loading;
        public SceneObject obj = null!;
        public VideoPlayer? player;
        public Texture? texture;
        public float startedAt;
    }

    private readonly List<Demand> _demands = new();
    private VideoPlayback? _playback;

    /// <summary>The ffmpeg program the players use; found on the PATH when unset.</summary>
    public string? ffmpegPath;

    /// <summary>The playback now counted, or none (one being phased out no longer counts).</summary>
    public VideoPlayback? Playback => _playback;

    public IReadOnlyList<Demand> Demands => _demands;

    /// <summary>The device's service, made on first use.</summary>
    public static OnDemandVideo Instance
    {
        get
        {
            var holder = AppDevice.Current.Scoped<Holder>();
            if (holder.instance is not { IsDestroyed: false })
                holder.instance = new SceneObject(kServiceName).AddComponent<OnDemandVideo>();
            return holder.instance;
        }
    }

    /// <summary>Asks for a video, or renews the subject's demand; callers repeat it at least once a second.</summary>
    public static void Request(object subject, string url, int priority, Action<Texture> load, Action unload) =>
        Instance.Renew(subject, url, priority, load, unload);

    public void Renew(object subject, string url, int priority, Action<Texture> load, Action unload)
    {
        ArgumentNullException.ThrowIfNull(subject);
        if (!IsAllowedAddress(url))
        {
            Log.Warning("The video " + url + " is neither an http(s) address nor a file of the application; it is not played");
            return;
        }
        var demand = _demands.Find(d => ReferenceEquals(d.subject, subject));
        if (demand == null)
        {
            demand = new Demand { subject = subject };
            _demands.Add(demand);
        }
        demand.url = url;
        demand.priority = priority;
        demand.load = load;
        demand.unload = unload;
        demand.timeout = Now + DEMAND_TIMEOUT;
    }

    /// <summary>An http or https URL, or a file under the application's own folders (installed files, persistent data, cache).</summary>
    public static bool IsAllowedAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url))
            return false;
        if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return true;
        if (!Path.IsPathFullyQualified(url) || url.Contains("://", StringComparison.Ordinal))
            return false;
        var full = Path.GetFullPath(url);
        var roots = new List<string> { AppContext.BaseDirectory };
        if (DeviceFolders.Current is { } folders)
            roots.AddRange([folders.PersistentDataPath, folders.TemporaryCachePath]);
        return roots.Any(root => full.StartsWith(Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar, StringComparison.Ordinal));
    }

    private float Now => Loop.Time.ElapsedSeconds;

    protected override void Update() => Step();

    /// <summary>The per-frame step: lapse demands, drop a playback whose demand went, start the most recent demand.</summary>
    public void Step()
    {
        if (!ReferenceEquals(AppDevice.Current.Scoped<Holder>().instance, this))
        {
            SceneObject.Destroy();
            return;
        }
        if (_playback is { loading: true } loading)
        {
            if (Now - loading.startedAt <= PREPARE_TIMEOUT)
                return;
            Log.Warning("The video " + loading.demand.url + " was not ready in " + PREPARE_TIMEOUT + " s; it is given up");
            _demands.Remove(loading.demand);
            PhaseOut(loading).LogAndForget();
            _playback = null;
        }
        if (_demands.Count > 0)
        {
            var highest = _demands.Max(d => d.priority);
            _demands.RemoveAll(d => d.priority < highest);
            var now = Now;
            _demands.RemoveAll(d => d.timeout < now);
        }
        if (_playback is { } playing && !_demands.Contains(playing.demand))
        {
            PhaseOut(playing).LogAndForget();
            _playback = null;
        }
        if (_playback == null && _demands.Count > 0)
        {
            var latest = _demands[0];
            foreach (var demand in _demands)
            {
                if (demand.timeout >= latest.timeout)
                    latest = demand;
            }
            Start(latest);
        }
    }

    private void Start(Demand demand)
    {
        var obj = new SceneObject(kPlaybackName);
        var player = obj.AddComponent<VideoPlayer>(p =>
        {
            p.Url = demand.url;
            p.IsLooping = true;
            p.FfmpegPath = ffmpegPath;
        });
        var playback = new VideoPlayback { demand = demand, loading = true, obj = obj, player = player, startedAt = Now };
        _playback = playback;
        player.Prepared += _ => OnPrepared(playback);
        player.Prepare();
    }

    private void OnPrepared(VideoPlayback playback)
    {
        if (!playback.loading || playback.player is not { } player)
            return;
        playback.texture = Texture.CreateStreaming(kPlaybackName, VideoPlayer.FrameWidth, VideoPlayer.FrameHeight);
        player.TargetTexture = playback.texture;
        playback.demand.load?.Invoke(playback.texture);
        player.Play();
        playback.loading = false;
    }

    /// <summary>Unload at once; then, each after a pause, the player pauses, is destroyed, and the texture and object go.</summary>
    private async Task PhaseOut(VideoPlayback playback)
    {
        playback.loading = false;
        playback.demand.unload?.Invoke();
        await Awaitables.Delay(PHASE_OUT_DELAY, loop: Loop);
        playback.player?.Pause();
        await Awaitables.Delay(PHASE_OUT_DELAY, loop: Loop);
        if (playback.player is { IsDestroyed: false } player)
            player.Destroy();
        playback.player = null;
        await Awaitables.Delay(PHASE_OUT_DELAY, loop: Loop);
        playback.texture?.Dispose();
        playback.texture = null;
        if (!playback.obj.IsDestroyed)
            playback.obj.Destroy();
    }

    private sealed class Holder
    {
        public OnDemandVideo? instance;
    }
}

/// <summary>Scales a rectangle narrower than its design width down uniformly, so its content still fits.</summary>
public sealed class ScaledownWidthFit : Behaviour
{
    /// <summary>The design width.</summary>
    public float width = 1f;

    protected override void Update() => Fit();

    public void Fit()
    {
        if (Transform is not Tavlora.Engine.Canvas.RectTransform rect || !(width > 0f))
            return;
        var actual = rect.SizeDelta.X;
        var factor = actual < width ? actual / width : 1f;
        rect.LocalScale = new System.Numerics.Vector3(factor);
    }
}

/// <summary>Shows its object's renderer only while the object faces upward (a card lying face up).</summary>
public sealed class SimulatedCull : Behaviour
{
    public Tavlora.Engine.Rendering.Renderer? renderer;

    protected override void Start() => renderer ??= GetComponent<Tavlora.Engine.Rendering.Renderer>();

    protected override void Update() => Cull();

    public void Cull()
    {
        if (renderer != null)
            renderer.Enabled = Transform.Forward.Y > 0f;
    }
}
