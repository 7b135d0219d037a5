using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Games.App.Games.Cards.Climbing;

/// <summary>
/// Who gets a trick won with the dragon: the two players of the opposing team, each on a button in their team's
/// colour; a press sends "ChooseA" (the team's first player) or "ChooseB" (its second).
/// </summary>
/// <remarks>
/// The payload names the popup's own player, the one who chooses: a device accepts an action only from a player
/// its sender plays for, so the chosen opponent travels as the action's name and the rules resolve it.
/// </remarks>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Tichu_DragonPopup : PopupWidgetPresenter
{
    public const string kChooseA = "ChooseA";
    public const string kChooseB = "ChooseB";

    public GameButtonComponent? gameButtonPlayerA;
    public GameButtonComponent? gameButtonPlayerB;
    public OwnerImageComponent? PlayerA;
    public OwnerImageComponent? PlayerB;
    public string? PlayerAId;
    public string? PlayerBId;

    private bool _subscribed;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        gameButtonPlayerA = gameButtonPlayerB = null;
        PlayerA = PlayerB = null;
        PlayerAId = PlayerBId = null;
        _subscribed = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (gameButtonPlayerA == null && IsInScene)
            (gameButtonPlayerA, PlayerA, gameButtonPlayerB, PlayerB) = ClimbingTemplates.DragonParts(SceneObject);
    }

    protected override void Start()
    {
        base.Start();
        if (!_subscribed)
        {
            _subscribed = true;
            if (gameButtonPlayerA != null)
                gameButtonPlayerA.OnClicked.subscribe += TriggerRpcA;
            if (gameButtonPlayerB != null)
                gameButtonPlayerB.OnClicked.subscribe += TriggerRpcB;
        }
        FindOpponents();
        UpdatePresenter();
    }

    /// <summary>The opponents: the first team of the match other than the popup's player's, its first and second player.</summary>
    public void FindOpponents()
    {
        if (block?.Controller is not { } match)
            return;
        var owner = creationHistory.GetLastOf(CreationRule.OnePerPlayer);
        var own = match.GetTeam(match.GetTeamIdFromPlayerId(owner));
        var opponents = match.teamDatas.FirstOrDefault(t => !ReferenceEquals(t, own) && !string.Equals(t.id, own?.id, StringComparison.Ordinal));
        if (opponents?.playerIds is not { } ids)
            return;
        PlayerAId = ids.Count > 0 ? ids[0] : null;
        PlayerBId = ids.Count > 1 ? ids[1] : null;
    }

    public void TriggerRpcA() => this.TriggerActionRpc(kChooseA);

    public void TriggerRpcB() => this.TriggerActionRpc(kChooseB);

    /// <summary>The payload of "ChooseA": the chooser; the action's name says the opponent.</summary>
    [PlayerAction(kChooseA)]
    public PresenterRpcData ChooseA() => Choice();

    /// <summary>The payload of "ChooseB".</summary>
    [PlayerAction(kChooseB)]
    public PresenterRpcData ChooseB() => Choice();

    private PresenterRpcData Choice() => new(creationHistory.GetFirstOf(CreationRule.OnePerPlayer), string.Empty);

    /// <summary>The base redraw, then each opponent's avatar and nickname on the colour of that player's team.</summary>
    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        if (block?.Controller is not { } match)
            return;
        foreach (var (id, image) in new[] { (PlayerAId, PlayerA), (PlayerBId, PlayerB) })
        {
            if (id == null)
                continue;
            if (match.GetPlayer(id) is not { } player)
                return;
            var colour = match.GetTeam(player.teamId)?.teamColor.color ?? ClimbingTemplates.Panel;
            image?.Setup(player.avatarImageName, player.nickname, new ColorSettings(BackgroundColor: colour), false);
            if (image?.bgImage != null)
                image.bgImage.Color = colour;
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            _subscribed = false;
            if (gameButtonPlayerA != null)
                gameButtonPlayerA.OnClicked.subscribe -= TriggerRpcA;
            if (gameButtonPlayerB != null)
                gameButtonPlayerB.OnClicked.subscribe -= TriggerRpcB;
        }
        base.OnDestroy();
    }
}
