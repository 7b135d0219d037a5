using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The in-game tooltips showing on the device (ids in order, repeats allowed) and the two one-time reminders
/// built on text hints: the game menu's and holding a piece's. A reminder waits in the text hint's queue until it
/// may show; the game-menu reminder also waits while another in-game tooltip shows and for the match's first 10 s.
/// </summary>
public static class GameTooltips
{
    public const string GameMenuReminderId = "game-menu-reminder";
    public const string GameMenuReminderKey = "game_menu_tooltip";
    public const string PieceHoldReminderId = "piece-hold-reminder";
    public const string PieceHoldReminderKey = "cards_reminder_tooltip";

    /// <summary>How long a match runs before the game-menu reminder may show, in milliseconds.</summary>
    public const double QuietStartMs = 10000;

    private static Registry State => AppDevice.Current.Scoped<Registry>();

    /// <summary>The in-game tooltips showing now.</summary>
    public static IReadOnlyList<string> tooltipsShown => State.ids;

    /// <summary>True while any tooltip is registered.</summary>
    public static bool showingTooltip => State.ids.Count > 0;

    /// <summary>Where this device's text hints go (its tooltip hosts set it when they bind); none: nothing shows.</summary>
    public static Action<TextTooltipData>? TextTooltips
    {
        get => State.textTooltips;
        set => State.textTooltips = value;
    }

    public static void RegisterTooltip(string id) => State.ids.Add(id);

    /// <summary>Removes every entry equal to <paramref name="id"/>.</summary>
    public static void UnregisterTooltip(string? id) => State.ids.RemoveAll(s => string.Equals(s, id, StringComparison.Ordinal));

    /// <summary>No in-game tooltip shows, the player sees the table, and the match has run for more than 10 s.</summary>
    public static bool ShouldShowTooltip(GameDisplayController displayController) => ShouldShowTooltip(displayController, null);

    /// <summary>As <see cref="ShouldShowTooltip(GameDisplayController)"/>, not counting the showing tooltip <paramref name="own"/>.</summary>
    private static bool ShouldShowTooltip(GameDisplayController displayController, string? own)
    {
        ArgumentNullException.ThrowIfNull(displayController);
        var controller = GameController.ActiveController;
        var others = State.ids.Exists(s => !string.Equals(s, own, StringComparison.Ordinal));
        return !others && displayController.IsSeeingGameplay() && controller != null && controller.GetTimeSinceStarted() > QuietStartMs;
    }

    /// <summary>The game-menu reminder pointing at the menu button's rectangle.</summary>
    public static void TeachGameMenu(GameDisplayController displayController, RectTransform rectTransform)
    {
        ArgumentNullException.ThrowIfNull(displayController);
        // While it shows, the reminder is itself an in-game tooltip that shows: it waits for the others only.
        Show(displayController, GameMenuReminderId, GameMenuReminderKey, rectTransform,
            () => !rectTransform.IsDestroyed && ShouldShowTooltip(displayController, GameMenuReminderId));
    }

    /// <summary>The piece-hold reminder pointing at a piece; only its position counts, <paramref name="worldSize"/> is not used.</summary>
    public static void TeachPieceHold(GameDisplayController displayController, Transform transform, System.Numerics.Vector2 worldSize)
    {
        ArgumentNullException.ThrowIfNull(displayController);
        _ = worldSize;
        Show(displayController, PieceHoldReminderId, PieceHoldReminderKey, transform,
            () => !transform.IsDestroyed && displayController.IsSeeingGameplay());
    }

    private static void Show(GameDisplayController displayController, string id, string key, Transform target, Func<bool> canShow)
    {
        ArgumentNullException.ThrowIfNull(target);
        TextTooltips?.Invoke(new TextTooltipData
        {
            id = id,
            displayNumber = 0,
            text = new LocalizedString(key),
            autoHide = true,
            target = target,
            camera = displayController.screenCam.camera,
            canShow = canShow,
            onShow = () => RegisterTooltip(id),
            onHide = () =>
            {
                var ids = State.ids;
                var at = ids.FindIndex(s => string.Equals(s, id, StringComparison.Ordinal));
                if (at >= 0)
                    ids.RemoveAt(at);
            },
        });
    }

    private sealed class Registry
    {
        public readonly List<string> ids = [];
        public Action<TextTooltipData>? textTooltips;
    }
}
