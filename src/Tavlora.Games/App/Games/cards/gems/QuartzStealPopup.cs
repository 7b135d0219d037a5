using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Cards.Gems;

/// <summary>
/// A steal from another player's collection: the target's gem columns, one or two gems chosen (one in a
/// counter-steal), previews of what the choice takes and a sentence saying it; the confirm button sends
/// "Take Collumn" with the chosen gem values. One gem takes its whole group, two gems one card of each.
/// </summary>
public class QuartzStealPopup : QuartzBasePopup
{
    public const string kTakeCollumn = "Take Collumn";

    /// <summary>The gems' name keys by gem value − 1.</summary>
    public static readonly string[] GemKeys = ["gem_quartz", "gem_morganite", "gem_emerald", "gem_sapphire", "gem_amethyst", "gem_ruby", "gem_topaz", "gem_amber"];

    public List<QuartzCardCollumn> collumns = [];
    public List<Sprite> icons = [];
    public List<Color> outlineColors = [];
    public QuartzCardCollumn? firstOption;
    public QuartzCardCollumn? secondOption;
    public SceneObject? firstQuestionMark;
    public SceneObject? secondQuestionMark;
    public SceneObject? secondOptionSlot;
    public SceneObject? crossIcon;
    public ClickableComponent? contextualButton;

    /// <summary>In a counter-steal, while no gem is chosen: takes nothing back.</summary>
    public ClickableComponent? declineButton;
    public TextComponent? actionDescription;
    public TextComponent? titleComponent;
    public TextComponent? subTitleComponent;
    public Image? characterHolder;
    public List<Sprite> charactersSprites = [];
    public List<Image> bannersHolders = [];

    /// <summary>[0] for banner pieces 0 and 1, [1] for the others; in each, [0] steal and [1] counter-steal. The title and subtitle stay in their own light colour over them.</summary>
    public List<List<Color>> bannerColors = [];

    public ListPoolBlock? collectionBlock;
    public ListPoolController? collectionController;
    public string currentPlayerId = "";
    public QuartzCardCollumn? firstGem;
    public QuartzCardCollumn? secondGem;
    public bool stealSingle;
    public List<int> values = [];

    private string[] _fields = [];
    private bool _wired;

    [VisualField]
    public ListPoolBlock? CollectionBlock
    {
        get => collectionBlock;
        set
        {
            collectionBlock = value;
            Rebuild();
        }
    }

    [VisualField]
    public string CurrentPlayerId
    {
        get => currentPlayerId;
        set
        {
            currentPlayerId = value ?? "";
            Rebuild();
        }
    }

    [VisualField]
    public string[] FieldsToSearch
    {
        get => _fields;
        set => _fields = value ?? [];
    }

    /// <summary>The popup's player: the one it was made for.</summary>
    public string Owner => creationHistory.GetFirstOf(CreationRule.OnePerPlayer);

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        collumns = [];
        icons = [.. icons];
        outlineColors = [.. outlineColors];
        firstOption = secondOption = null;
        firstQuestionMark = secondQuestionMark = secondOptionSlot = crossIcon = null;
        contextualButton = null;
        actionDescription = titleComponent = subTitleComponent = null;
        characterHolder = null;
        bannersHolders = [];
        bannerColors = [.. bannerColors.Select(c => new List<Color>(c))];
        collectionController = null;
        firstGem = secondGem = null;
        stealSingle = false;
        values = [];
        _wired = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (_wired || !IsInScene)
            return;
        _wired = true;
        if (titleComponent == null)
            GemsTemplates.BuildStealPopup(this);
        if (contextualButton != null)
            contextualButton.OnClicked.subscribe += SendChoice;
        if (declineButton != null)
            declineButton.OnClicked.subscribe += SendDecline;
        for (var i = 0; i < collumns.Count; i++)
        {
            var column = collumns[i];
            column.SetupCollumn(i + 1, i < icons.Count ? icons[i] : null, i < outlineColors.Count ? outlineColors[i] : Color.Black);
            column.CollumnCount = 0;
            column.SetClickState(true);
            column.OnSelectGem.subscribe += SelectGem;
        }
        RefreshPreviews();
        SetStealSingle(stealSingle);
        Rebuild();
    }

    public void SendChoice() => this.TriggerActionRpc(kTakeCollumn);

    /// <summary>A counter-steal's refusal: "Take Collumn" with no gem, which the rules take as nothing taken back.</summary>
    public void SendDecline()
    {
        if (!stealSingle)
            return;
        firstGem = secondGem = null;
        this.TriggerActionRpc(kTakeCollumn);
    }

    /// <summary>The payload of "Take Collumn": the popup's player, the first and the second chosen gem values (0 for none).</summary>
    [PlayerAction(kTakeCollumn)]
    public IntValueRpcData SendValues() => new(Owner, default, firstGem?.CollumnValue ?? 0, secondGem?.CollumnValue ?? 0);

    /// <summary>Names the player whose collection is shown.</summary>
    [VisualAction]
    public void SetTarget(string target) => CurrentPlayerId = target;

    /// <summary>Steal (two gems) or counter-steal (one), with the mode's texts, picture and colours.</summary>
    [VisualAction]
    public void SetStealSingle(bool flag)
    {
        stealSingle = flag;
        var mode = flag ? 1 : 0;
        titleComponent?.SetText(new LocalizedString(flag ? "quartz_countersteal_title" : "quartz_steal_popup"));
        subTitleComponent?.SetText(new LocalizedString(flag ? "quartz_countersteal_subtitle" : "quartz_steal_popup_subtitle"));
        if (characterHolder != null && mode < charactersSprites.Count)
            characterHolder.Sprite = charactersSprites[mode];
        for (var i = 0; i < bannersHolders.Count; i++)
        {
            if (BannerColour(i < 2 ? 0 : 1, mode) is { } colour)
                bannersHolders[i].Color = colour;
        }
        secondOption?.SceneObject.SetActive(!flag);
        secondOptionSlot?.SetActive(!flag);
        crossIcon?.SetActive(!flag);
        UpdatePresenter();
    }

    private Color? BannerColour(int list, int mode) =>
        list < bannerColors.Count && mode < bannerColors[list].Count ? bannerColors[list][mode] : null;

    /// <summary>The target's collection counted into the columns afresh; a column shows for each gem it holds.</summary>
    public void Rebuild()
    {
        if (currentPlayerId.Length == 0 || collectionBlock == null)
            return;
        collectionController = collectionBlock.GetPool(currentPlayerId) as ListPoolController;
        if (collectionController != null)
        {
            values.Clear();
            foreach (var column in collumns)
            {
                column.CollumnCount = 0;
                column.SceneObject.SetActive(false);
            }
            foreach (var piece in collectionController.GetPieces())
            {
                if (QuartzCollectionPopup.GemValueOf(piece, _fields) is not { } value || value < 1 || value > collumns.Count)
                    continue;
                var column = collumns[value - 1];
                if (values.Contains(value))
                {
                    column.CollumnCount = column.CollumnCount + 1;
                }
                else
                {
                    values.Add(value);
                    column.CollumnCount = 1;
                    column.SceneObject.SetActive(true);
                }
            }
        }
        RefreshPreviews();
        UpdatePresenter();
    }

    /// <summary>One gem chosen previews its group, two gems one card of each; an empty choice shows its question mark.</summary>
    public void RefreshPreviews()
    {
        firstQuestionMark?.SetActive(firstGem == null);
        secondQuestionMark?.SetActive(secondGem == null);
        Preview(firstOption, firstGem, secondGem);
        Preview(secondOption, secondGem, firstGem);
    }

    private static void Preview(QuartzCardCollumn? option, QuartzCardCollumn? gem, QuartzCardCollumn? other)
    {
        if (option == null)
            return;
        if (gem == null)
        {
            option.collumnCount = 0;
        }
        else
        {
            option.SetupCollumn(gem.CollumnValue, gem.Icon, gem.Color);
            option.collumnCount = other == null ? gem.CollumnCount : 1;
        }
        option.UpdateComponent();
    }

    /// <summary>The choice rule: at most two gems (one in a counter-steal); a third replaces the first.</summary>
    public void SelectGem(QuartzCardCollumn column)
    {
        if (stealSingle && firstGem != null && !ReferenceEquals(firstGem, column))
            firstGem.ToggleHighlight();
        if (ReferenceEquals(column, firstGem))
        {
            firstGem = null;
        }
        else if (ReferenceEquals(column, secondGem) && !stealSingle)
        {
            secondGem = null;
        }
        else if (firstGem == null)
        {
            firstGem = column;
        }
        else if (secondGem == null && !stealSingle)
        {
            secondGem = column;
        }
        else if (!stealSingle)
        {
            firstGem.ToggleHighlight();
            firstGem = column;
        }
        RefreshPreviews();
        UpdatePresenter();
    }

    /// <summary>The confirm button and the sentence while a gem is chosen; the sentence says what the choice takes.</summary>
    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        var any = firstGem != null || secondGem != null;
        contextualButton?.SceneObject.SetActive(any);
        declineButton?.SceneObject.SetActive(stealSingle && !any);
        actionDescription?.SceneObject.SetActive(any);
        if (Description() is { } text)
            actionDescription?.SetText(text);
    }

    /// <summary>The sentence for the current choice; none with no gem chosen.</summary>
    public LocalizedString? Description()
    {
        if (stealSingle && firstGem != null)
            return new LocalizedString("quartz_steal_single", GetGemName(firstGem.CollumnValue));
        if (firstGem != null && secondGem != null)
            return new LocalizedString("quartz_steal_separate", GetGemName(firstGem.CollumnValue), GetGemName(secondGem.CollumnValue));
        if ((firstGem ?? secondGem) is { } one)
            return new LocalizedString("quartz_steal_group", one.CollumnCount.ToString(CultureInfo.InvariantCulture), GetGemName(one.CollumnValue));
        return null;
    }

    /// <summary>A gem's name in the current language; the empty text for a value without a gem.</summary>
    public static string GetGemName(int value) => value >= 1 && value <= GemKeys.Length ? new LocalizedString(GemKeys[value - 1]).value : string.Empty;

    /// <summary>Shown with the choice cleared and the target counted again; every column back at rest.</summary>
    public override void Show()
    {
        firstGem = secondGem = null;
        foreach (var column in collumns.Where(c => c.isHighlighted))
        {
            // A column left highlighted by an earlier use shrinks back, so no column looks chosen that is not.
            column.isHighlighted = false;
            column.scaleTween?.Kill();
            column.scaleTween = column.ScaleDown();
        }
        foreach (var option in new[] { firstOption, secondOption })
        {
            if (option == null)
                continue;
            option.collumnCount = 0;
            option.UpdateComponent();
        }
        Rebuild();
        base.Show();
    }

    protected override void OnDestroy()
    {
        foreach (var column in collumns)
            column.OnSelectGem.subscribe -= SelectGem;
        if (contextualButton != null)
            contextualButton.OnClicked.subscribe -= SendChoice;
        if (declineButton != null)
            declineButton.OnClicked.subscribe -= SendDecline;
        base.OnDestroy();
    }
}
