using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>
/// One player's row of the give-up vote: avatar and nickname, and either the yes and no buttons (the local
/// player's row) or, once the player voted, the result icon on the background tinted for the vote.
/// </summary>
public class PlayerVoteComponent : BaseComponent
{
    public ClickableComponent? voteYes;
    public ClickableComponent? voteNo;
    public Sprite? affimativeIcon;
    public Sprite? negativeIcon;
    public Color affimativeColor = Color.FromBytes(60, 170, 80);
    public Color negativeColor = Color.FromBytes(200, 60, 60);
    public Image? voteResultIcon;
    public Image? background;
    public Image? playerAvatar;
    public TextComponent? nickname;
    public TextComponent? title;

    /// <summary>Raised with the vote when the local player taps yes (true) or no (false).</summary>
    public readonly EventTrigger<bool> OnVote = new();

    /// <summary>The player this row is for.</summary>
    public string playerId = "";

    private bool _listening;

    /// <summary>The row's template: a stretched object with this component, whose parts it makes when it awakes.</summary>
    public static Template Template() => new Template("PlayerVote").WithTransform<RectTransform>(r => r.Stretch()).With<PlayerVoteComponent>();

    public override void GetRequiredComponents()
    {
        if (background == null && HasSceneObject)
            BuildParts();
        base.GetRequiredComponents();
    }

    // The least row: a background, the avatar on the left, the nickname, the title, the result icon and the buttons on the right.
    private void BuildParts()
    {
        affimativeIcon ??= Kit.Shapes.Get(Kit.ShapeKind.Disc);
        negativeIcon ??= Kit.Shapes.Get(Kit.ShapeKind.Cross);
        background = FireworksTemplates.Picture(SceneObject, "Background", Color.FromBytes(60, 60, 90), Vector2.Zero, Vector2.One);
        playerAvatar = FireworksTemplates.Picture(SceneObject, "Avatar", Color.White, new Vector2(0.02f, 0.1f), new Vector2(0.18f, 0.9f));
        nickname = FireworksTemplates.Text(SceneObject, "Nickname", new Vector2(0.2f, 0.5f), new Vector2(0.6f, 1f));
        title = FireworksTemplates.Text(SceneObject, "Title", new Vector2(0.2f, 0f), new Vector2(0.6f, 0.5f));
        title.SetText(new LocalizedString("hanabi_give_up_question"));
        voteResultIcon = FireworksTemplates.Picture(SceneObject, "Result", Color.White, new Vector2(0.8f, 0.1f), new Vector2(0.95f, 0.9f));
        voteYes = FireworksTemplates.Button(SceneObject, "Yes", affimativeColor, new Vector2(0.62f, 0.1f), new Vector2(0.8f, 0.9f));
        voteNo = FireworksTemplates.Button(SceneObject, "No", negativeColor, new Vector2(0.81f, 0.1f), new Vector2(0.99f, 0.9f));
    }

    /// <summary>Shows the player's avatar and nickname; the buttons and title show only with <paramref name="showControls"/>.</summary>
    public void SetupComponent(string playerId, bool showControls)
    {
        GetRequiredComponents();
        this.playerId = playerId ?? "";
        if (playerAvatar != null && AppAssets.HasInstance)
            playerAvatar.Sprite = AppAssets.Instance.GetSpriteFromName(GameController.GetPlayerAvatar(playerId));
        nickname?.SetTextNotLocalized(GameController.GetNickname(playerId) ?? "");
        Show(voteYes, showControls);
        Show(voteNo, showControls);
        Show(title, showControls);
        Show(voteResultIcon, false);
        if (showControls && !_listening)
        {
            _listening = true;
            voteYes!.OnClicked.subscribe += VoteYes;
            voteNo!.OnClicked.subscribe += VoteNo;
        }
    }

    private void VoteYes() => SetVote(true);

    private void VoteNo() => SetVote(false);

    /// <summary>The local player's vote: shown in the row, then raised.</summary>
    public void SetVote(bool vote)
    {
        UpdateVisual(vote);
        OnVote.Trigger(vote);
    }

    /// <summary>Shows a vote: the result icon for it, the background tinted for it, no buttons.</summary>
    public void UpdateVisual(bool vote)
    {
        Show(voteResultIcon, true);
        Show(voteYes, false);
        Show(voteNo, false);
        if (voteResultIcon != null)
            voteResultIcon.Sprite = vote ? affimativeIcon : negativeIcon;
        if (background != null)
            background.Color = vote ? affimativeColor : negativeColor;
    }

    private static void Show(Component? part, bool shown)
    {
        if (part is { HasSceneObject: true })
            part.SceneObject.SetActive(shown);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        voteYes?.OnClicked.Clear();
        voteNo?.OnClicked.Clear();
    }
}
