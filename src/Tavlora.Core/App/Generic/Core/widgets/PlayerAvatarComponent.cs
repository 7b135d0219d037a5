using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.Widgets;

/// <summary>
/// A player's avatar: the picture named by the player's avatar image name (once the avatar service can show it), a
/// border coloured by team, computer player or spectator, a day-pass badge and a team badge; a click announces the player.
/// </summary>
public sealed class PlayerAvatarComponent : ClickableComponent
{
    public AppImage? border;
    public AppImage? imageComponent;
    public SceneObject? dailyPassImage;
    public TeamIconComponent? teamIcon;
    public AppColor teamColor = AppColorsEnum.darkBlue;
    public EventTrigger<PlayerData> OnPlayerClicked = new();
    public PlayerData? player;
    private bool _linkedToRoom;

    public override bool isReadyToUpdate => player != null && AvatarService.CanDisplayAvatarSprite(player.avatarImageName);

    /// <summary>True when the player plays for a team of a known game that has teams.</summary>
    public bool useTeamColor =>
        player != null && !string.Equals(player.teamId, PlayerData.kSpectator, StringComparison.Ordinal)
        && AppRoom.Instance.gameSetup is { } setup && setup.GameInfo is { hasTeams: true };

    public void Setup(PlayerData? newPlayer)
    {
        player = newPlayer;
        UpdateImmediately();
    }

    public void SetupTeamIcon(TeamData? team, bool isSpectator) => teamIcon?.Setup(team, isSpectator);

    public override void TintComponent(Color color)
    {
        base.TintComponent(color);
        teamColor = new AppColor(color);
    }

    public Color GetColorForPlayer()
    {
        if (useTeamColor)
            return teamColor.color;
        if (player != null && (player.isBot || string.Equals(player.teamId, PlayerData.kSpectator, StringComparison.Ordinal)))
            return AppColor.GetColor(AppColorsEnum.text400);
        return AppColor.GetColor(AppColorsEnum.darkBlue);
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (player == null)
            return;
        if (AppAssets.Instance.GetSpriteFromName(player.avatarImageName) is { } sprite)
            imageComponent?.SetSprite(sprite);
        border?.TintComponent(GetColorForPlayer());
        border?.SceneObject.SetActive(!player.hasDailyPass);
        dailyPassImage?.SetActive(player.hasDailyPass);
    }

    protected override void Awake()
    {
        base.Awake();
        OnClicked += AnnouncePlayer;
        LinkToRoom().LogAndForget();
    }

    protected override void OnDestroy()
    {
        OnClicked -= AnnouncePlayer;
        if (_linkedToRoom)
            AppRoom.OnChangeSetup -= RefreshTeamIcon;
        base.OnDestroy();
    }

    private void AnnouncePlayer()
    {
        if (player != null)
            OnPlayerClicked.Trigger(player);
    }

    private async Task LinkToRoom()
    {
        await Awaitables.WaitUntil(() => IsDestroyed || AppRoom.Instance.isLoaded, loop: Loop);
        if (IsDestroyed || _linkedToRoom)
            return;
        _linkedToRoom = true;
        AppRoom.OnChangeSetup += RefreshTeamIcon;
    }

    // A setup change redraws the badge directly, so a badge hidden for a game without teams comes back when teams apply.
    private void RefreshTeamIcon() => teamIcon?.Refresh();
}

/// <summary>A small team badge: the team's letter on its colour, or a spectator mark.</summary>
public sealed class TeamIconComponent : BaseComponent
{
    public AppImage? teamIconBG;
    public TextComponent? teamName;
    public IconComponent? spectatorIcon;
    public TeamData? team;
    public bool isSpectator;

    public void Setup(TeamData? newTeam, bool spectator)
    {
        team = newTeam;
        isSpectator = spectator;
        Refresh();
    }

    /// <summary>Runs the badge's refresh whether or not it is shown.</summary>
    public void Refresh()
    {
        if (team == null)
            return;
        var game = AppGames.GetGameById(AppRoom.Instance.gameSetup?.gameId);
        if ((game == null || !game.hasTeams) && !isSpectator)
        {
            SceneObject.SetActive(false);
            return;
        }
        SceneObject.SetActive(true);
        UpdateComponent();
        isDirty = false;
    }

    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (team == null)
            return;
        teamIconBG?.SceneObject.SetActive(true);
        spectatorIcon?.SceneObject.SetActive(isSpectator);
        teamName?.SceneObject.SetActive(!isSpectator);
        if (isSpectator)
        {
            teamIconBG?.TintComponent(AppColorsEnum.text400);
            return;
        }
        teamName?.SetText(new LocalizedString(team.teamChar ?? ""));
        teamIconBG?.SetImageColor(team.teamColor);
    }
}
