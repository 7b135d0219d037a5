using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;

namespace Tavlora.Menu.App.Generic.MainMenu.TV;

/// <summary>
/// The current room's join link as a large QR code over a TV screen, with the room's code under it; it follows
/// the device into another room. Without a room code it keeps what it showed last.
/// </summary>
public sealed class TVHugeQRCodeElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UITVScreens/TVHugeQRCodeElement";

    public const string ElementClass = "tv-huge-qr-code-element";

    public const string RoomCodeTitle = "roomcode_title";

    public QRCodeElement? qRCodeElement;

    public LocalizedLabel? roolLabel;

    /// <summary>The room code drawn last, or none.</summary>
    public string? shownRoomCode { get; private set; }

    public override string? MarkupPath => Path;

    public override bool canUpdate => base.canUpdate && !string.IsNullOrEmpty(RoomCode);

    private static string? RoomCode => AppRoom.HasInstance ? AppRoom.Instance.lobby?.roomCode : null;

    protected override void BindFields()
    {
        base.BindFields();
        qRCodeElement = Q<QRCodeElement>("qr-code");
        roolLabel = Q<LocalizedLabel>("room-label");
        AddToClassList(ElementClass);
        this.SafeRegisterListener(AppRoom.OnChangeRoom, SetAsDirty);
    }

    protected override void UpdateElement()
    {
        var code = RoomCode!;
        if (string.Equals(code, shownRoomCode, StringComparison.Ordinal))
            return;
        shownRoomCode = code;
        roolLabel?.SetText(new LocalizedString(RoomCodeTitle, code));
        qRCodeElement?.Setup(AppDeepLink.Instance?.GetQRCodeForRoom(code)?.Texture);
    }
}
