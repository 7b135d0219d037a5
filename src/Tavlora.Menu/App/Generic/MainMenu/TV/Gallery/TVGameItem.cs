using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Utils;

namespace Tavlora.Menu.App.Generic.MainMenu.TV.Gallery;

/// <summary>One game of the TV gallery's strip: its big thumbnail; the strip marks the focused one.</summary>
public sealed class TVGameItem : RuntimeVisualElement, ISwipeElementEvents
{
    public const string Path = "App/Generic/MainMenu/UITVScreens/Gallery/TVGameItem";

    public const string ItemClass = "tv-game-item";

    public DownloadableImage? thumb;

    /// <summary>The item is the strip's current one.</summary>
    public bool isOnFocus;

    /// <summary>Raised with the item's game when it becomes the strip's current one.</summary>
    public EventTrigger<GameInfo> OnFocusGame { get; } = new();

    public GameInfo? game { get; private set; }

    public override string? MarkupPath => Path;

    public override bool canUpdate => base.canUpdate && game != null;

    public void Setup(GameInfo game)
    {
        this.game = game;
        Style.MarginLeft = Style.MarginRight = Style.MarginTop = Style.MarginBottom = 6;
        SetAsDirty();
    }

    public void OnChangeIndex(SwipeElement manager, int selfIndex)
    {
        ArgumentNullException.ThrowIfNull(manager);
        isOnFocus = selfIndex == manager.Index;
        if (isOnFocus && game != null)
            OnFocusGame.Trigger(game);
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        AddToClassList(ItemClass);
        thumb = Q<DownloadableImage>("thumb");
    }

    protected override void UpdateElement() =>
        thumb?.SetS3GameAsset(game!, DownloadableImage.GameAssetType.Thumbnail, DownloadableImage.Variation.Big).LogAndForget();
}
