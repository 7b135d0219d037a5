/*
 * Shows whose cards a pool holds by putting the owner's avatar beside them. SetPool keeps only the
 * owner's id, and UpdatePresenter looks the player up in the match again on each refresh. The
 * avatar may be missing when a pool arrives, so the refresh then stops early and OnEnteredScene
 * repeats it once the parts are built.
 */
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Games.App.Games.Cards.TrickBluff;

/// <summary>One player's played cards as a row of small pictures, with the owner's avatar in the team's colour.</summary>
public class TrucPlayerPoolWidget : TrucPoolWidgetBase
{
    public OwnerImageComponent? avatar;

    /// <summary>The owner of the pool last handed over.</summary>
    public string? playerId;

    public override float contentAspect => 3.1f;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        avatar = null;
        playerId = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // Entering the scene again with the parts in place builds nothing twice.
        if (imagesList == null)
            TrickBluffTemplates.BuildPlayerPool(this);
        UpdatePresenter();
    }

    public override void SetPool(PoolController? pool)
    {
        base.SetPool(pool);
        playerId = pool?.ownerId;
        UpdatePresenter();
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        if (avatar == null)
            return;
        var match = block?.Controller ?? GameController.ActiveController;
        var player = string.IsNullOrEmpty(playerId) ? null : match?.GetPlayer(playerId);
        // An empty id, or one the match does not know, hides the avatar.
        avatar.SceneObject.SetActive(player != null);
        if (player == null)
            return;
        var colour = TrucDynamicPopupWidget.TeamColour(match, player);
        avatar.Setup(player.avatarImageName, player.nickname, new ColorSettings(BackgroundColor: colour), false);
        // Compared by reference, so UpdatePlayer runs only when the player object itself has
        // changed.
        if (!ReferenceEquals(avatar.player, player))
            avatar.UpdatePlayer(player);
        if (avatar.bgImage != null)
            avatar.bgImage.Color = colour;
    }
}
