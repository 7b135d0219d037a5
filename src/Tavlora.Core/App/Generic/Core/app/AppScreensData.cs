/*
 * Holds the template references of the application's screens as plain settable properties, with no
 * logic, defaults or checks of its own. A new instance has null in every property until something
 * assigns it, so code that reads one must handle null. It is a class, so holders of the same
 * instance see each other's assignments, and two instances with equal references still compare as
 * different.
 */
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>The screens record: one template reference per screen of the application.</summary>
public sealed class AppScreensData
{
    /// <summary>
    /// The getter returns exactly what was last assigned; a missing template goes unnoticed here
    /// and shows only where the value is used.
    /// </summary>
    public AssetReferenceT<Template>? Onboarding { get; set; }

    public AssetReferenceT<Template>? MainView { get; set; }

    public AssetReferenceT<Template>? GameDetails { get; set; }

    public AssetReferenceT<Template>? GameSuggestions { get; set; }

    public AssetReferenceT<Template>? Settings { get; set; }

    public AssetReferenceT<Template>? ConnectAccount { get; set; }

    public AssetReferenceT<Template>? MyAccount { get; set; }

    public AssetReferenceT<Template>? InventoryPopup { get; set; }

    public AssetReferenceT<Template>? TicketInfoPopup { get; set; }

    public AssetReferenceT<Template>? BuyItemPopup { get; set; }

    public AssetReferenceT<Template>? PublisherPopup { get; set; }

    public AssetReferenceT<Template>? ExpansionPopup { get; set; }

    public AssetReferenceT<Template>? GameSetupPopup { get; set; }

    public AssetReferenceT<Template>? EditAvatarPopup { get; set; }

    public AssetReferenceT<Template>? ProfilePopup { get; set; }

    public AssetReferenceT<Template>? AddFriendPopup { get; set; }

    public AssetReferenceT<Template>? FriendInvitesPopup { get; set; }

    public AssetReferenceT<Template>? GameMasteryPopup { get; set; }

    public AssetReferenceT<Template>? LobbyInvitePopup { get; set; }

    public AssetReferenceT<Template>? JoinRoomPopup { get; set; }

    public AssetReferenceT<Template>? CustomPlayerPopup { get; set; }

    public AssetReferenceT<Template>? QRCodeReader { get; set; }

    public AssetReferenceT<Template>? SurveyPopup { get; set; }

    public AssetReferenceT<Template>? TVMirror { get; set; }

    public AssetReferenceT<Template>? TVControl { get; set; }

    public AssetReferenceT<Template>? TVGallery { get; set; }

    public AssetReferenceT<Template>? GameMenu { get; set; }

    public AssetReferenceT<Template>? GameStats { get; set; }

    public AssetReferenceT<Template>? GameResults { get; set; }

    /// <summary>
    /// Stored apart from GameResults with no fallback between them: assigning only GameResults
    /// leaves this one null.
    /// </summary>
    public AssetReferenceT<Template>? GameResultsTV { get; set; }

    public AssetReferenceT<Template>? ReceiveMasteryPremiumPopup { get; set; }

    public AssetReferenceT<Template>? SharedActionPopup { get; set; }

    public AssetReferenceT<Template>? SwitchPlayerIntermissionView { get; set; }

    public AssetReferenceT<Template>? GameView { get; set; }

    /// <summary>
    /// This name and the two after it begin in lower case, unlike those above; C# names are
    /// case-sensitive, so a lookup such as nameof or reflection must keep that spelling.
    /// </summary>
    public AssetReferenceT<Template>? genericUnlock { get; set; }

    public AssetReferenceT<Template>? magicCubeOpening { get; set; }

    public AssetReferenceT<Template>? templateRenderer { get; set; }
}
