using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Cards.Climbing;

/// <summary>
/// The climbing game's full-screen announcements share this: the flow's values arrive in the fields marked as
/// coming from the flow, <see cref="TvShownAnimation.ShowValues"/> fills the template's parts once (on a phone at
/// its set-up, on the TV as its play starts), and the template's clip plays the announcement and ends it.
/// </summary>
public abstract class TichuFullScreen : TvShownAnimation
{
    protected TichuFullScreen(string template)
    {
        this.template = template;
        MainAnimationName = ClimbingTemplates.kShow;
    }

    /// <summary>The running match: the one the presenter was made for, else the device's.</summary>
    protected GameController? Match => gameController ?? GameController.ActiveController;

    /// <summary>The least template's parts, made when a copy joins a display's screen.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (IsActiveInScene || HasSceneObject)
            BuildParts(SceneObject);
    }

    protected abstract void BuildParts(SceneObject root);

    public override void OnCleanup()
    {
    }

    /// <summary>Shows a match player's avatar and nickname (none and blank for an id of no player).</summary>
    protected void PlayerCard(string? playerId, Image? avatar, TextComponent? name)
    {
        var match = Match;
        var player = match?.GetPlayer(playerId);
        if (avatar != null)
            avatar.Sprite = player != null && AppAssets.HasInstance ? AppAssets.Instance.GetSpriteFromName(player.avatarImageName) : null;
        name?.SetTextNotLocalized(player?.nickname ?? string.Empty);
    }

    /// <summary>Every image of the list takes the colour, in order.</summary>
    protected static void Colour(List<Image> images, AppColor colour)
    {
        foreach (var image in images)
            image.Color = colour.color;
    }
}

/// <summary>A player called a grand tichu: the player's avatar and name on the team's colour.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class FullScreen_CalledGrandTichu : TichuFullScreen
{
    [AnimationField(AnimationFieldSource.FromFlow)]
    public AppColor teamColor;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? playerId;

    public Image? avatar;
    public TextComponent? playerName;
    public List<Image> imagesToColor = [];

    public FullScreen_CalledGrandTichu()
        : this("FullScreen_CalledGrandTichu")
    {
    }

    protected FullScreen_CalledGrandTichu(string template)
        : base(template)
    {
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        avatar = null;
        playerName = null;
        imagesToColor = [];
    }

    protected override void BuildParts(SceneObject root)
    {
        if (avatar != null)
            return;
        var band = ClimbingTemplates.Picture(root, "Band", ClimbingTemplates.Panel, new Vector2(0f, 0.38f), new Vector2(1f, 0.62f));
        avatar = ClimbingTemplates.Picture(root, "Avatar", Tavlora.Engine.Graphics.Color.White, new Vector2(0.08f, 0.41f), new Vector2(0.3f, 0.59f));
        playerName = ClimbingTemplates.Text(root, "PlayerName", new Vector2(0.34f, 0.42f), new Vector2(0.96f, 0.58f));
        imagesToColor = [band];
    }

    protected override void ShowValues()
    {
        PlayerCard(playerId, avatar, playerName);
        Colour(imagesToColor, teamColor);
    }
}

/// <summary>A player called a tichu: as the grand call.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class FullScreen_CalledTichu : FullScreen_CalledGrandTichu
{
    public FullScreen_CalledTichu()
        : base("FullScreen_CalledTichu")
    {
    }
}

/// <summary>The dog was played: the player who played it and the partner who leads next, on the team's colour.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class FullScreen_PlayedDog : TichuFullScreen
{
    [AnimationField(AnimationFieldSource.FromFlow)]
    public AppColor teamColor;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? firstPlayerId;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? secondPlayerId;

    public Image? firstPlayerAvatar;
    public Image? secondPlayerAvatar;
    public TextComponent? firstPlayerName;
    public TextComponent? secondPlayerName;
    public List<Image> imagesToColor = [];

    public FullScreen_PlayedDog()
        : base("FullScreen_PlayedDog")
    {
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        firstPlayerAvatar = secondPlayerAvatar = null;
        firstPlayerName = secondPlayerName = null;
        imagesToColor = [];
    }

    protected override void BuildParts(SceneObject root)
    {
        if (firstPlayerAvatar != null)
            return;
        var band = ClimbingTemplates.Picture(root, "Band", ClimbingTemplates.Panel, new Vector2(0f, 0.35f), new Vector2(1f, 0.65f));
        firstPlayerAvatar = ClimbingTemplates.Picture(root, "FirstAvatar", Tavlora.Engine.Graphics.Color.White, new Vector2(0.06f, 0.5f), new Vector2(0.26f, 0.63f));
        firstPlayerName = ClimbingTemplates.Text(root, "FirstName", new Vector2(0.3f, 0.5f), new Vector2(0.96f, 0.63f));
        secondPlayerAvatar = ClimbingTemplates.Picture(root, "SecondAvatar", Tavlora.Engine.Graphics.Color.White, new Vector2(0.06f, 0.37f), new Vector2(0.26f, 0.49f));
        secondPlayerName = ClimbingTemplates.Text(root, "SecondName", new Vector2(0.3f, 0.37f), new Vector2(0.96f, 0.49f));
        imagesToColor = [band];
    }

    protected override void ShowValues()
    {
        PlayerCard(firstPlayerId, firstPlayerAvatar, firstPlayerName);
        PlayerCard(secondPlayerId, secondPlayerAvatar, secondPlayerName);
        Colour(imagesToColor, teamColor);
    }
}

/// <summary>A wish made with the mah jong, or granted: the wished rank, the text and, for a granted wish, a cloud.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class FullScreen_GrantWish : TichuFullScreen
{
    public const string kWishText = "tichu_wish_description";
    public const string kGrantedText = "tichu_grant_wish_description";

    [AnimationField(AnimationFieldSource.FromFlow)]
    public int wishNumber;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? playerName;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public bool grantWish;

    public WishWidgetTichu? wishWidget;
    public LocalizedTextComponent? wishText;
    public SceneObject? cloud;
    public Image? label;

    public FullScreen_GrantWish()
        : base("FullScreen_GrantWish")
    {
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        wishWidget = null;
        wishText = null;
        cloud = null;
        label = null;
    }

    protected override void BuildParts(SceneObject root)
    {
        if (wishText != null)
            return;
        label = ClimbingTemplates.Picture(root, "Label", ClimbingTemplates.Panel, new Vector2(0f, 0.36f), new Vector2(1f, 0.64f));
        cloud = ClimbingTemplates.Picture(root, "Cloud", ClimbingTemplates.Cloud, new Vector2(0.05f, 0.56f), new Vector2(0.95f, 0.7f)).SceneObject;
        var holder = ClimbingTemplates.Box(root, "Wish", new Vector2(0.4f, 0.5f), new Vector2(0.6f, 0.62f));
        wishWidget = ClimbingTemplates.Wish(holder);
        wishText = ClimbingTemplates.LocalizedText(root, "WishText", new Vector2(0.04f, 0.38f), new Vector2(0.96f, 0.48f));
    }

    protected override void ShowValues()
    {
        if (wishWidget != null)
            wishWidget.WishCard = wishNumber;
        cloud?.SetActive(grantWish);
        wishText?.SetText(grantWish ? kGrantedText : kWishText, [playerName]);
        if (label != null)
            label.Color = AppColor.GetColor(grantWish ? AppColorsEnum.background900 : AppColorsEnum.white100);
    }
}

/// <summary>A bomb went off: the text says who played it.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class FullScreen_PlayedBomb : TichuFullScreen
{
    public const string kText = "tichu_bomb_exploded";

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? playerName;

    public LocalizedTextComponent? message;

    public FullScreen_PlayedBomb()
        : base("FullScreen_PlayedBomb")
    {
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        message = null;
    }

    protected override void BuildParts(SceneObject root)
    {
        if (message != null)
            return;
        ClimbingTemplates.Picture(root, "Flash", ClimbingTemplates.Bomb, new Vector2(0f, 0.4f), new Vector2(1f, 0.6f));
        message = ClimbingTemplates.LocalizedText(root, "Message", new Vector2(0.04f, 0.42f), new Vector2(0.96f, 0.58f));
    }

    protected override void ShowValues() => message?.SetText(kText, [playerName]);
}

/// <summary>The dragon was played: the template's clip is all of it.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class FullScreen_PlayedDragon : TichuFullScreen
{
    public FullScreen_PlayedDragon()
        : base("FullScreen_PlayedDragon")
    {
    }

    protected override void BuildParts(SceneObject root)
    {
        if (root.Children.Count == 0)
            ClimbingTemplates.Picture(root, "Dragon", ClimbingFaces.DragonColour, new Vector2(0.1f, 0.4f), new Vector2(0.9f, 0.6f));
    }

    protected override void ShowValues()
    {
    }
}

/// <summary>A team won a trick: one avatar per player of that team, on that team's own colour.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class FullScreen_WinTricky : TichuFullScreen
{
    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? teamId;

    /// <summary>Passed by the flow; the avatars take the team's own colour instead.</summary>
    [AnimationField(AnimationFieldSource.FromFlow)]
    public AppColor teamColor;

    public RectTransform? playersHolder;

    /// <summary>Makes one avatar under a holder (a template part).</summary>
    public Func<SceneObject, string, OwnerImageComponent> ownerImage = ClimbingTemplates.OwnerImage;

    /// <summary>The avatars made, in the team's order.</summary>
    public List<OwnerImageComponent> avatars = [];

    public FullScreen_WinTricky()
        : base("FullScreen_WinTricky")
    {
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        playersHolder = null;
        avatars = [];
    }

    protected override void BuildParts(SceneObject root)
    {
        if (playersHolder != null)
            return;
        ClimbingTemplates.Picture(root, "Band", ClimbingTemplates.Panel, new Vector2(0f, 0.4f), new Vector2(1f, 0.6f));
        playersHolder = (RectTransform)ClimbingTemplates.Box(root, "Players", new Vector2(0.05f, 0.42f), new Vector2(0.95f, 0.58f)).Transform;
    }

    protected override void ShowValues()
    {
        var team = Match?.GetTeam(teamId);
        if (team == null || playersHolder == null)
            return;
        foreach (var id in team.playerIds)
        {
            var avatar = ownerImage(playersHolder.SceneObject, "Player" + avatars.Count.ToString(System.Globalization.CultureInfo.InvariantCulture));
            if (Match?.GetPlayer(id) is { } player)
            {
                avatar.Setup(player.avatarImageName, player.nickname, new ColorSettings(BackgroundColor: team.teamColor.color), false);
                if (avatar.bgImage != null)
                    avatar.bgImage.Color = team.teamColor.color;
            }
            avatars.Add(avatar);
        }
        ClimbingTemplates.Row(playersHolder.SceneObject);
    }
}
