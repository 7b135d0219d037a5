using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Net;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// Haptic pulses and the full-screen feedbacks of each display (the unlock banner and the loot-cube opening),
/// with one <see cref="ScreenFeedbackController"/> per display of the current device.
/// </summary>
public static class AppFeedbacks
{
    public const string kSharedTransition = "kSharedTransition";
    public const int kInitalSharedTransitionDelay = 700;
    public const int kSharedTransitionDelay = 200;

    /// <summary>The phone's feedbacks.</summary>
    public static ScreenFeedbackController mainScreenFeedback => State.Main;

    /// <summary>The TV's feedbacks.</summary>
    public static ScreenFeedbackController tvScreenFeedback => State.Tv;

    private static FeedbackState State => AppDevice.Current.Scoped<FeedbackState>();

    /// <summary>One haptic pulse, unless haptics are off in the settings, a match replays fast or the device has none.</summary>
    public static void Vibrate(FeedbackType feed, float intensity, float sharpness, float duration)
    {
        if (AppSounds.LocalSettings is not { currentHaptic: true })
            return;
        var room = AppRoom.Instance;
        if (room.isGameRunning && room.gameController is { RunningInFastForward: true })
            return;
        var haptics = HapticsDevice.Current;
        if (!haptics.IsSupported)
            return;
        switch (feed)
        {
            case FeedbackType.Light:
                haptics.PlayPreset(HapticEffect.LightImpact);
                break;
            case FeedbackType.Selection:
                haptics.PlayPreset(HapticEffect.Selection);
                break;
            case FeedbackType.Heavy:
                haptics.PlayPreset(HapticEffect.HeavyImpact);
                break;
            case FeedbackType.Medium:
                haptics.PlayPreset(HapticEffect.MediumImpact);
                break;
            default:
                if (duration > 1f)
                    haptics.PlayConstant(intensity, sharpness, duration);
                else
                    haptics.PlayEmphasis(intensity, sharpness);
                break;
        }
    }

    /// <summary>The feedbacks of the phone or of the TV.</summary>
    public static ScreenFeedbackController GetFeedbackController(bool mainScreen) => mainScreen ? State.Main : State.Tv;

    /// <summary>Ends when the display's running feedbacks have ended (at once when none runs).</summary>
    public static Task WaitCanShowFeedback(bool mainScreen)
    {
        var controller = GetFeedbackController(mainScreen);
        return controller.isRunning ? controller.Task : Task.CompletedTask;
    }

    /// <summary>Shows the unlock banner of a gained item ("acquired_item_count", "acquired_item_generic" or "item_received").</summary>
    public static Task ShowGainItem(Sprite? sprite, int amount, LocalizedString? itemName, bool mainScreen)
    {
        LocalizedString text = amount > 0 && itemName != null
            ? new LocalizedString("acquired_item_count", itemName.value, amount.ToString(CultureInfo.InvariantCulture))
            : itemName != null ? new LocalizedString("acquired_item_generic", itemName.value) : new LocalizedString("item_received");
        return ShowBanner(sprite, text.value, mainScreen, forceOnTop: false);
    }

    /// <summary>Shows the unlock banner with a ready text; with <paramref name="forceOnTop"/> even over a running feedback.</summary>
    public static Task ShowGainItem(Sprite? sprite, LocalizedString text, bool mainScreen, bool forceOnTop)
    {
        ArgumentNullException.ThrowIfNull(text);
        return ShowBanner(sprite, text.value, mainScreen, forceOnTop);
    }

    /// <summary>Shows the loot-cube opening; <paramref name="onLootOpeningAction"/> runs when it bursts open.</summary>
    public static async Task ShowOpenMagicCube(Func<Task>? onLootOpeningAction, bool mainScreen)
    {
        var controller = GetFeedbackController(mainScreen);
        if (controller.isRunning)
        {
            await controller.Task;
            return;
        }
        var vfx = await GetVFX<LootBox_Opening>(AppAssets.Instance.Screens?.magicCubeOpening, mainScreen);
        vfx.onLootOpeningAction = onLootOpeningAction;
        await controller.AnimateFeedback(vfx);
    }

    /// <summary>The settings of the shared transition: a dark slide from left to right.</summary>
    public static TransitionData SharedTransitionSettings { get; } = new(0.4f, 0.5f, null, null, TransitionEase.InCubic, TransitionEase.OutCubic,
        TransitionStyle.Slide, new Color(25f / 255f, 35f / 255f, 49f / 255f, 1f), SlideDirection.LeftToRight, 1f);

    /// <summary>
    /// Starts the shared transition under <paramref name="parent"/> and ends <see cref="kInitalSharedTransitionDelay"/>
    /// ms later; the transition keeps running, registered under <see cref="kSharedTransition"/> until its owner cleans it up.
    /// </summary>
    public static async Task ShowGenericTransition(ISharedTransitionHost parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var loop = MainLoop.Current;
        try
        {
            parent.StartSharedTransition(kSharedTransition, SharedTransitionSettings).LogAndForget();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, "the shared transition could not start");
        }
        await Awaitables.Delay(TimeSpan.FromMilliseconds(kInitalSharedTransitionDelay), loop: loop);
    }

    /// <summary>Stops every feedback on the phone, then on the TV.</summary>
    public static void StopAnyFeedbacks()
    {
        StopAnyFeedbacksOnScreen(true);
        StopAnyFeedbacksOnScreen(false);
    }

    /// <summary>Cancels and closes every feedback on the display.</summary>
    public static void StopAnyFeedbacksOnScreen(bool mainScreen) => GetFeedbackController(mainScreen).Stop(clickableOnly: false);

    /// <summary>Cancels and closes the feedbacks on the display that wait for a tap.</summary>
    public static void CloseClickableFeedbacksOnScreen(bool mainScreen) => GetFeedbackController(mainScreen).Stop(clickableOnly: true);

    private static async Task ShowBanner(Sprite? sprite, string text, bool mainScreen, bool forceOnTop)
    {
        var controller = GetFeedbackController(mainScreen);
        if (controller.isRunning && !forceOnTop)
        {
            await controller.Task;
            return;
        }
        var vfx = await GetVFX<Generic_unlock>(AppAssets.Instance.Screens?.genericUnlock, mainScreen);
        vfx.Setup(sprite, text);
        await controller.AnimateFeedback(vfx);
    }

    // The feedback made from the display's template, or the built-in one when the app ships no template for it.
    private static async Task<T> GetVFX<T>(AssetReference? template, bool mainScreen)
        where T : BaseFeedbackComponent, new()
    {
        var parent = GetFeedbackController(mainScreen).Parent
            ?? throw new InvalidOperationException($"The {(mainScreen ? "phone" : "TV")} has no canvas to show a feedback on.");
        T vfx;
        if (template != null)
        {
            var made = await AppAssetGroups.InstantiateAsset<BaseFeedbackComponent>(template, parent, AppAssetGroups.CORE_TAG)
                ?? throw new InvalidOperationException($"The feedback template {template.AssetGUID} could not be made.");
            vfx = made as T ?? throw new InvalidOperationException($"The feedback template {template.AssetGUID} is no {typeof(T).Name}.");
        }
        else
        {
            vfx = Engine.Canvas.Canvas.CreateElement(typeof(T).Name, parent).SceneObject.AddComponent<T>();
        }
        vfx.isMainScreen = mainScreen;
        // A feedback is a layer of its own above the display's screens and a match's table and screens, under its
        // notices: over a match's results it would otherwise be drawn under them, hidden behind their black.
        if (vfx.GetComponent<Engine.Canvas.Canvas>() == null)
        {
            var display = parent.SceneObject.GetComponentInParent<Engine.Canvas.Canvas>(includeInactive: true)?.Display;
            vfx.SceneObject.AddComponent<Engine.Canvas.Canvas>(c =>
            {
                c.OverrideSorting = true;
                c.SortOrder = FeedbackSortOrder;
                c.Display = display;
            });
        }
        return vfx;
    }

    /// <summary>The layer order of a feedback: above the screens' panel (100), under the overlay's (200).</summary>
    public const int FeedbackSortOrder = 150;

    /// <summary>Whether a feedback draws as a layer of its own over the display's screens.</summary>
    public static bool DrawsOnTop(BaseFeedbackComponent vfx) =>
        vfx.SceneObject.GetComponent<Engine.Canvas.Canvas>() is { OverrideSorting: true, SortOrder: FeedbackSortOrder };

    private sealed class FeedbackState
    {
        public readonly ScreenFeedbackController Main = new(mainScreen: true);
        public readonly ScreenFeedbackController Tv = new(mainScreen: false);
    }
}
