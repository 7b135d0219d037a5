using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>
/// The paged introduction to the game, shown once per device before the local player's first placement. Its
/// viewed mark is the game's tutorial block titled "popup", set the moment the popup is set up; without that
/// block the popup never shows.
/// </summary>
public sealed class CatanoIntroductoryPopup : Behaviour, CatanoFrontend.IManager
{
    /// <summary>The title of the tutorial block whose viewed mark stands for the popup.</summary>
    public const string PopupBlockTitle = "popup";

    public ClickableComponent? prevButton;
    public ClickableComponent? nextButton;
    public ClickableComponent[] closeButtons = [];
    public TextComponent? mainText;

    /// <summary>The pages, in order.</summary>
    public LocalizedString[] strings = [];

    /// <summary>One picture group per page, shown with its page.</summary>
    public SceneObject?[] pageAuxiliaryVisuals = [];

    /// <summary>One dot per page.</summary>
    public Image?[] pageIndicators = [];

    /// <summary>Entry 0 for the current page's dot, entry 1 for the others.</summary>
    public Color[] colors = [Color.White, new(1f, 1f, 1f, 0.35f)];

    public CatanoFrontend? frontend;
    public int index;
    public TutorialBlock? dummyBlock;
    public bool invalid;
    public bool setupOnce;

    private Action? _next;
    private Action? _prev;
    private Action? _close;

    /// <summary>The number of pages, counted over the dots.</summary>
    public int PageCount => pageIndicators.Length;

    public void Setup(CatanoFrontend frontend)
    {
        ArgumentNullException.ThrowIfNull(frontend);
        if (setupOnce)
            return;
        this.frontend = frontend;
        var tutorials = frontend.catano?.Controller?.gameGraphs?.scopeEngine?.GetTutorials() ?? [];
        dummyBlock = tutorials.FirstOrDefault(t => string.Equals(t.title, PopupBlockTitle, StringComparison.Ordinal));
        var own = AppLocal.HasInstance ? AppLocal.Instance.LocalPlayer?.id : null;
        if (dummyBlock == null || !dummyBlock.ShouldBeViewed(own))
        {
            invalid = true;
            SceneObject.SetActive(false);
            return;
        }
        dummyBlock.MarkAsViewed(own);
        _next = OnNextClicked;
        _prev = OnPrevClicked;
        _close = OnCloseClicked;
        frontend.OnContextChange.subscribe += OnContextChange;
        if (prevButton != null)
            prevButton.OnClicked.subscribe += _prev;
        if (nextButton != null)
            nextButton.OnClicked.subscribe += _next;
        foreach (var close in closeButtons)
            close.OnClicked.subscribe += _close;
        // Over the player panels, which the scene adds once the seats are known.
        SceneObject.SetAsLastSibling();
        SceneObject.SetActive(true);
        UpdateVisuals();
        frontend.HideUI();
        setupOnce = true;
    }

    void CatanoFrontend.IManager.Setup(CatanoFrontend owner) => Setup(owner);

    public void UpdateVisuals()
    {
        if (invalid)
            return;
        for (var i = 0; i < PageCount; i++)
        {
            if (i < pageAuxiliaryVisuals.Length)
                pageAuxiliaryVisuals[i]?.SetActive(i == index);
            if (pageIndicators[i] is { } dot && colors.Length > 1)
                dot.Color = i == index ? colors[0] : colors[1];
        }
        prevButton?.SceneObject.SetActive(index > 0);
        nextButton?.SceneObject.SetActive(index < PageCount - 1);
        if (index >= 0 && index < strings.Length)
            mainText?.SetText(strings[index]);
        frontend?.HideUI();
    }

    public void OnNextClicked()
    {
        if (index >= PageCount - 1)
            return;
        index++;
        UpdateVisuals();
    }

    public void OnPrevClicked()
    {
        if (index <= 0)
            return;
        index--;
        UpdateVisuals();
    }

    public void OnCloseClicked()
    {
        SceneObject.SetActive(false);
        frontend?.ShowUI();
    }

    /// <summary>A popup closed early comes back, on the page it was left at, when the first placement starts.</summary>
    public void OnContextChange(CatanoFrontend.Context context)
    {
        if (context == CatanoFrontend.Context.PlaceVillage_1st && !invalid)
            SceneObject.SetActive(true);
    }

    protected override void OnDestroy()
    {
        if (setupOnce)
        {
            frontend?.OnContextChange.subscribe -= OnContextChange;
            if (prevButton != null && _prev != null)
                prevButton.OnClicked.subscribe -= _prev;
            if (nextButton != null && _next != null)
                nextButton.OnClicked.subscribe -= _next;
            if (_close != null)
            {
                foreach (var close in closeButtons)
                    close.OnClicked.subscribe -= _close;
            }
        }
        base.OnDestroy();
    }
}
