/*
 * Supplies the small pieces that fill the in-game menu's tabs: a summary bullet, a quick-rule card
 * and a notice for a disconnected player. In all three, Setup only stores data and calls
 * SetAsDirty, and UpdateElement copies that data into child elements looked up by name in the
 * markup. A child may be absent, so each lookup is kept nullable and checked before use. The card
 * and the notice also hold back drawing through canUpdate until they have been given their data.
 * The bullet's static Show is the common switch for displaying or hiding an element.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.UI;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>One of the rules tab's three summary bullets: a header, a body and the icon of its kind.</summary>
public sealed class InGameBulletPoint : RuntimeVisualElement
{
    public const string Path = "App/Generic/Gameplay/UIScreens/GameMenu/Components/InGameBulletPoint";

    public enum ImageType
    {
        Objective = 0,
        EndMatch = 1,
        Turn = 2,
    }

    /// <summary>
    /// These values can come from markup attributes or from code. The setters don't ask for a
    /// redraw, so code that changes one directly must call SetAsDirty itself.
    /// </summary>
    public string? headerKey { get; set; }
    public int headerSize { get; set; } = 12;
    public string bodyKey { get; set; } = string.Empty;
    public int bodySize { get; set; } = 12;
    public int minHeight { get; set; } = 55;
    public int maxHeight { get; set; } = 70;
    public ImageType imageType { get; set; } = ImageType.Objective;

    public LocalizedLabel? header;
    public LocalizedLabel? body;
    public VisualElement? iconObjective;
    public VisualElement? iconEndMatch;
    public VisualElement? iconTurn;
    public VisualElement? bg;

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    /// <summary>
    /// Replaces header, body and icon kind together, while sizes and heights keep their markup or
    /// default values. It touches only stored values, so it doesn't depend on the child elements
    /// being there yet.
    /// </summary>
    public void Setup(string header, string bodyText, ImageType type)
    {
        headerKey = header;
        bodyKey = bodyText;
        imageType = type;
        SetAsDirty();
    }

    /// <summary>
    /// Changes the body alone, so a header and icon given in the markup stay as they are; the rules
    /// tab fills its bullets this way.
    /// </summary>
    public void SetBodyKey(string bodyText)
    {
        bodyKey = bodyText;
        SetAsDirty();
    }

    protected override void OnVisualTreeCloned()
    {
        base.OnVisualTreeCloned();
        header = Q<LocalizedLabel>("header-label");
        body = Q<LocalizedLabel>("body-label");
        iconObjective = Q("icon-objective");
        iconEndMatch = Q("icon-end-match");
        iconTurn = Q("icon-turn");
        bg = Q("bg");
    }

    protected override void UpdateElement()
    {
        base.UpdateElement();
        if (header != null)
        {
            // The header key is null when neither the markup nor Setup gave one; the label then
            // gets an empty key.
            header.SetText(new LocalizedString(headerKey ?? string.Empty));
            header.Style.FontSize = headerSize;
        }
        if (body != null)
        {
            body.SetText(new LocalizedString(bodyKey));
            body.Style.FontSize = bodySize;
        }
        if (bg != null)
        {
            bg.Style.MinHeight = minHeight;
            bg.Style.MaxHeight = maxHeight;
        }
        // The three comparisons exclude each other, so one icon shows and the others are hidden:
        // for Turn, only iconTurn. A new kind needs its own line here.
        Show(iconObjective, imageType == ImageType.Objective);
        Show(iconEndMatch, imageType == ImageType.EndMatch);
        Show(iconTurn, imageType == ImageType.Turn);
    }

    /// <summary>
    /// Takes null so that callers can pass a lookup's result unchecked. It writes the display state
    /// both ways, so an element hidden by one drawing can return in the next.
    /// </summary>
    internal static void Show(VisualElement? element, bool shown)
    {
        if (element != null)
            element.Style.Display = shown;
    }

    public static class MarkupData
    {
        /// <summary>
        /// Pairs each property with its markup attribute, for example headerSize with
        /// "header-size". Renaming a property through nameof leaves the attribute name, and so the
        /// existing markup, unchanged.
        /// </summary>
        public static void Register(MarkupRegistry registry) =>
            registry.Register("InGameBulletPoint", static () => new InGameBulletPoint(),
                (nameof(headerKey), "header-key"), (nameof(headerSize), "header-size"), (nameof(bodyKey), "body-key"),
                (nameof(bodySize), "body-size"), (nameof(minHeight), "min-height"), (nameof(maxHeight), "max-height"),
                (nameof(imageType), "image-type"));
    }
}

/// <summary>A quick-rule card: the rule's icon, when it has one, and its short text.</summary>
public sealed class QuickRulesElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/Gameplay/UIScreens/GameMenu/Components/QuickRulesElement";

    public LocalizedImage? ruleImage;
    public LocalizedLabel? ruleBody;
    public VisualElement? ruleBg;
    public VisualElement? decal;
    public QuickRulesData? rule;
    public bool internalSetupDone;

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    /// <summary>
    /// Setup raises the flag and nothing here lowers it, so the first Setup opens the card for
    /// drawing for good.
    /// </summary>
    public override bool canUpdate => base.canUpdate && internalSetupDone;

    public void Setup(QuickRulesData data)
    {
        rule = data;
        internalSetupDone = true;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        ruleImage = Q<LocalizedImage>("rule-image");
        ruleBody = Q<LocalizedLabel>("rule-body");
        ruleBg = Q("rule-bg");
        decal = Q("decal");
    }

    protected override void UpdateElement()
    {
        base.UpdateElement();
        // A missing rule, a missing icon and an icon of another type all end here: picture and
        // decal are hidden and only the text is left.
        if (rule?.icon is not Tavlora.Engine.Graphics.Sprite icon)
        {
            InGameBulletPoint.Show(ruleImage, false);
            InGameBulletPoint.Show(decal, false);
        }
        else
        {
            InGameBulletPoint.Show(ruleImage, true);
            ruleImage?.SetSprite(icon);
            if (ruleImage != null)
                ruleImage.Tint = rule.changeIconColor ? rule.iconColor : Tavlora.Engine.Graphics.Color.White;
        }
        ruleBody?.SetText(rule?.info);
    }
}

/// <summary>The notice of a disconnected player in the settings tab: replace them by a bot (unless one plays for them already) or play them on this device.</summary>
public sealed class MenuDisconnectElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/Gameplay/UIScreens/GameMenu/Components/MenuDisconnectElement";

    public AppButton? botButton;
    public AppButton? shareButton;
    public LocalizedLabel? text;

    /// <summary>The background showing the player's avatar: the first notice background inside.</summary>
    public NotificationBGElement? notificationBGElement;

    public Action? callback;
    public PlayerData? disconnectedPlayer;

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    public override bool canUpdate => base.canUpdate && disconnectedPlayer != null;

    /// <summary>
    /// The callback runs after either button's choice; the settings tab passes its own SetAsDirty,
    /// so that its list of notices is built again.
    /// </summary>
    public void Setup(PlayerData player, Action? onChoice)
    {
        disconnectedPlayer = player;
        callback = onChoice;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        botButton = Q<AppButton>("yes-button");
        shareButton = Q<AppButton>("no-button");
        text = Q<LocalizedLabel>("text");
        notificationBGElement = this.Q<NotificationBGElement>();
        // Both handlers are taken off again in UnbindFields, so a handler added here needs its
        // counterpart there.
        if (botButton != null)
            botButton.OnClicked.subscribe += ToBot;
        if (shareButton != null)
            shareButton.OnClicked.subscribe += ToShared;
    }

    protected override void UnbindFields()
    {
        if (botButton != null)
            botButton.OnClicked.subscribe -= ToBot;
        if (shareButton != null)
            shareButton.OnClicked.subscribe -= ToShared;
        base.UnbindFields();
    }

    protected override void UpdateElement()
    {
        base.UpdateElement();
        text?.SetText(new LocalizedString("disconnect_menu_notif", disconnectedPlayer?.nickname ?? string.Empty));
        // A seat a bot already plays is offered to this device only.
        var game = AppCore.State?.GameController?.gameGraphs;
        // With no running game both comparisons with true fail, so neither button shows.
        InGameBulletPoint.Show(botButton, game?.CanHaveBots() == true && disconnectedPlayer?.isBot != true);
        InGameBulletPoint.Show(shareButton, game?.canShareDevice == true);
        // The background receives the task and not a finished picture, so the rest of the notice
        // is drawn without waiting for the avatar.
        if (disconnectedPlayer != null)
            notificationBGElement?.Setup(AvatarPicture(disconnectedPlayer));
    }

    /// <summary>The player's avatar picture: the one already composed, else the one the avatar store composes.</summary>
    internal static Task<Tavlora.Engine.Graphics.Sprite?> AvatarPicture(PlayerData player)
    {
        if (player.GetAvatarSprite() is { } sprite)
            return Task.FromResult<Tavlora.Engine.Graphics.Sprite?>(sprite);
        // Without an image name or an avatar store there is nothing to compose, so the caller gets
        // an already finished task holding null.
        if (string.IsNullOrEmpty(player.avatarImageName) || !Tavlora.Core.Economy.AvatarService.HasInstance)
            return Task.FromResult<Tavlora.Engine.Graphics.Sprite?>(null);
        return Tavlora.Core.Economy.AvatarService.Instance.GetSpritefromString(player.avatarImageName);
    }

    private void ToBot()
    {
        // The conversion is asked for before the callback, because the callback leads to a redraw
        // that reads the player's state. The callback runs even when no player is set.
        if (disconnectedPlayer != null)
            SharedDeviceService.Instance.ConvertPlayerToBot(AppRoom.Instance, disconnectedPlayer);
        callback?.Invoke();
    }

    private void ToShared()
    {
        if (disconnectedPlayer != null)
            SharedDeviceService.Instance.ConvertPlayerToShared(AppRoom.Instance, disconnectedPlayer);
        callback?.Invoke();
    }
}
