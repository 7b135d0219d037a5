/*
 * Shows one player's avatar tile from data handed in after the element is created. SetupElement
 * stores the player, awaits the sprite and marks the element dirty. canUpdate holds drawing back
 * until both are present, which UpdateElement relies on when it sets the image and colour class.
 */
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.Lobby;

/// <summary>A room player's avatar in the TV side bar: grey for a bot, purple for a person; drawn once its picture is composed.</summary>
public sealed class TVPlayerSlotElement : BaseButtonElement, ITVPlayerSlot
{
    public const string Path = "App/Generic/MainMenu/UITVScreens/Gallery/TVPlayerSlotElement";

    public const string BotClass = "gray";
    public const string PersonClass = "purple";

    public ImageElement? avatarImage;
    public PlayerData? player;
    public Sprite? userImage;

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    /// <summary>
    /// UpdateElement reads player without a null check, so this condition has to keep covering it.
    /// </summary>
    public override bool canUpdate => base.canUpdate && player != null && userImage != null;

    protected override bool defaultStyleForInteraction => false;

    public async Task SetupElement(PlayerData player)
    {
        ArgumentNullException.ThrowIfNull(player);
        // Stored before the wait; on a first setup canUpdate still stays false, because userImage
        // is null until the sprite arrives.
        this.player = player;
        userImage = await AvatarService.Instance.GetSpritefromString(player.avatarImageName);
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        avatarImage = Q<ImageElement>("avatar-image");
        // The tile flexes with its siblings, but only between 30 and 64 wide and 33 and 68 high.
        Style.FlexGrow = 1;
        Style.FlexShrink = 1;
        Style.MaxWidth = 64;
        Style.MinWidth = 30;
        Style.MaxHeight = 68;
        Style.MinHeight = 33;
        Style.MarginLeft = 2;
        Style.MarginRight = 2;
        Style.MarginTop = 2;
        Style.MarginBottom = 2;
    }

    protected override void UpdateElement()
    {
        base.UpdateElement();
        if (avatarImage != null)
            avatarImage.Sprite = userImage;
        // Both classes are set on every draw, so a tile given a different player drops the old
        // colour: a bot turns gray on and purple off.
        EnableInClassList(BotClass, player!.isBot);
        EnableInClassList(PersonClass, !player.isBot);
    }

    /// <summary>The element's markup factory.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("TVPlayerSlotElement", static () => new TVPlayerSlotElement());
    }
}
