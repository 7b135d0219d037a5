using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>
/// A full-screen animation per display and node (key: the display's title followed by the node id), with an
/// optional subtitle and an optional custom opening that leaves the registry by itself once it completes.
/// </summary>
public class FullScreenBlock : BaseVFXBlock
{
    public const string kSubtitleObj = "kSubtitleObj";
    public const string kSubtitlePooling = "kSubtitlePooling";

    /// <summary>The animation is a custom opening, which removes itself from the registry when it completes.</summary>
    public bool IsCustomOpening;

    /// <summary>The subtitle shown with each running animation, by presenter key.</summary>
    public Dictionary<string, SubtitlesComponent>? subtitleObjs =>
        GetorGenerateDataValue(kSubtitleObj, () => new Dictionary<string, SubtitlesComponent>(StringComparer.Ordinal));

    /// <summary>
    /// The match's pool of subtitles, made from the game assets' subtitle template on first read; none without a
    /// running match. Without a template the pool hands nothing out.
    /// </summary>
    public BasicObjectPooler<SubtitlesComponent>? subtitlePooler => Controller is not { } controller
        ? null
        : GetorGenerateDataValue(kSubtitlePooling, () => new BasicObjectPooler<SubtitlesComponent>(controller.GameAssets?.subtitlesTemplate, null));

    private static string Key(GameDisplayController displayController, string nodeId) => displayController.Title + nodeId;

    public bool IsKeyOccupied(GameDisplayController displayController, string nodeId) =>
        presenters?.ContainsKey(Key(displayController, nodeId)) == true;

    /// <summary>
    /// Creates the animation beside the display's screen holder and registers it under the node's key, replacing
    /// one still active there; with a subtitle text, a pooled subtitle waits collapsed beside it. None when the
    /// display has no screen holder.
    /// </summary>
    public AnimationPresenter? SetupAnimation(GameDisplayController? displayController, string? subtitleText, string nodeId)
    {
        if (displayController?.ScreenHolder?.parent is not { } holderParent)
            return null;
        var presenter = CreateAnimationAndInjectFields(holderParent, null, !displayController.displayData.mainDisplay)
            ?? throw new ArgumentNullException("presenter");
        presenter.SetDisplayController(displayController);
        // The TV's copy is not set up, but its clip still ends its play: otherwise it would stay on the TV for good.
        if (!displayController.displayData.mainDisplay)
            presenter.BindClipEvents();
        var registry = presenters ?? throw new ArgumentNullException(nameof(presenters));
        var key = Key(displayController, nodeId);
        if (registry.TryGetValue(key, out var running) && running is { IsActive: true })
            CleanupAnimation(displayController, nodeId);
        presenter.SetAsCustomOpening(IsCustomOpening, key);
        registry[key] = presenter;
        if (!string.IsNullOrEmpty(subtitleText))
        {
            var pool = subtitlePooler ?? throw new ArgumentNullException(nameof(subtitlePooler));
            var subtitle = (pool.template == null ? null : pool.Get()) ?? throw new ArgumentNullException("subtitle");
            subtitle.SetParent(holderParent, false);
            subtitle.Setup(subtitleText);
            var subtitles = subtitleObjs ?? throw new ArgumentNullException(nameof(subtitleObjs));
            subtitles[key] = subtitle;
        }
        return presenter;
    }

    /// <summary>Plays the node's animation and opens its subtitle; the task ends when the animation does.</summary>
    public Task PlayAnimation(GameDisplayController displayController, string nodeId)
    {
        var key = Key(displayController, nodeId);
        var presenter = presenters?.GetValueOrDefault(key);
        var play = PlayAnimation(key);
        if (subtitleObjs?.GetValueOrDefault(key) is { } subtitle)
            subtitle.Open();
        if (presenter is { isCustomOpening: true })
            RemoveOpeningWhenDone(play, presenter, key).LogAndForget();
        return play;
    }

    /// <summary>Whether the node's animation lets the flow go on before it ends.</summary>
    public bool IsProceedFlow(GameDisplayController displayController, string nodeId) =>
        presenters?.GetValueOrDefault(Key(displayController, nodeId)) is { IsActive: true, isProceedFlow: true };

    public void CleanupAnimation(GameDisplayController displayController, string nodeId)
    {
        var key = Key(displayController, nodeId);
        CleanupAnimation(key);
        subtitleObjs?.Remove(key);
    }

    private async Task RemoveOpeningWhenDone(Task play, AnimationPresenter opening, string key)
    {
        var controller = Controller;
        await play;
        using var _ = controller?.Activate();
        if (presenters is { } registry && registry.TryGetValue(key, out var current) && ReferenceEquals(current, opening))
            CleanupAnimation(key);
    }
}
