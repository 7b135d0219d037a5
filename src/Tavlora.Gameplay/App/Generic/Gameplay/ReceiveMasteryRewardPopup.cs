/*
 * Shows a completed mastery level and lets the player collect its prize. The descriptor takes the
 * mastery from the navigation arguments, and the screen reads it back through BaseData once the
 * base opening step has finished. Collecting is left to a MasteryCollector, which gets GoBack as
 * its closing action, so a delivered prize and the close button leave the popup the same way.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.UI;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>The mastery reward popup's descriptor: the mastery whose level is complete.</summary>
public sealed class ReceiveMasteryRewardPopup : UIView
{
    public const string Key = "Assets/App/Generic/Gameplay/UIScreens/GameResults/ReceiveMasteryRewardPopup";

    public MasteryProgress? mastery;

    public override void Inject(object[] args)
    {
        base.Inject(args);
        // A missing argument or one of another type gives null, and the screen then opens with
        // only its close button wired.
        mastery = args.Length > 0 ? args[0] as MasteryProgress : null;
    }

    public override bool isFullScreen => false;

    public override string loadGroupId => AppAssetGroups.GAMEPLAY_TAG;

    public override AssetReference? GetTemplateReference() => new AssetReference(Key);

    public override ScreenOrientation ViewOrientation() =>
        device?.orientation == Tavlora.Core.GameBox.Runtime.GameOrientation.Landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
}

/// <summary>
/// The open mastery reward popup: the completed level, its prize's picture, a collect button that delivers the prize
/// and closes the popup, and a close button that leaves the prize for later.
/// </summary>
public sealed class ReceiveMasteryRewardUIPopup : UIScreen
{
    /// <summary>
    /// ShellMarkup.MarkupKey puts "Assets/" before this and ".xml" after it to form the document's
    /// asset key.
    /// </summary>
    public const string Path = "App/Generic/Gameplay/UIScreens/GameResults/ReceiveMasteryRewardPopup";

    public LocalizedLabel? description;
    public VisualElement? icon;
    public AppButton? collectButton;
    public AppButton? closeButton;

    /// <summary>The collect action, made for the popup's mastery.</summary>
    public MasteryCollector? Collector { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    public string ShownDescription => description?.Text ?? "";

    /// <inheritdoc />
    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        description = root.Q<LocalizedLabel>("description");
        icon = root.Q("icon");
        collectButton = root.Q<AppButton>("collect-button");
        closeButton = root.Q<AppButton>("close-button");
        // Wired before the mastery check, so a popup opened without a mastery can still be
        // dismissed.
        if (closeButton != null)
            this.SafeRegisterCustomEvent(closeButton, GoBack);
        if ((BaseData as ReceiveMasteryRewardPopup)?.mastery is not { } mastery)
            return;
        // Levels count from zero but are shown from one: currentLevel 0 reads as level 1. The
        // localized level text then becomes the argument of the description.
        var level = new LocalizedString("id_level", (mastery.currentLevel + 1).ToString(CultureInfo.InvariantCulture)).value;
        description?.SetText(new LocalizedString("conclude_mastery", level));
        Collector = new MasteryCollector(mastery, GoBack);
        if (collectButton != null)
            this.SafeRegisterCustomEvent(collectButton, Collector.CollectButtonClicked);
        // Not awaited, so the popup finishes opening without waiting for the picture.
        ShowPrize(mastery).LogAndForget();
    }

    private async Task ShowPrize(MasteryProgress mastery)
    {
        var picture = await mastery.prizeImage();
        if (picture != null && icon != null)
        {
            // The picture ignores picking, so it does not take taps meant for what it covers.
            var image = new ImageElement { Sprite = picture, PickingMode = PickingMode.Ignore };
            image.Style.FlexGrow = 1f;
            icon.Add(image);
        }
    }
}
