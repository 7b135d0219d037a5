using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>
/// The hint popup of the player on turn: choose the player to hint, then a colour or a number, then which one;
/// the choice leaves as the player action "SendHint" (the receiver as its label, the hint's 1-based button
/// position as its number: colours 1 to 5, numbers 6 to 10). The rules hide the popup; it never closes itself.
/// </summary>
public class HanabiHintPopup : PopupWidgetPresenter
{
    public const string kSendHint = "SendHint";

    /// <summary>The title keys of the sections, by section index.</summary>
    public static readonly string[] SectionTitles = ["hanabi_hint_section_01", "hanabi_hint_section_02", "hanabi_hint_section_03", "hanabi_hint_section_04"];

    /// <summary>Makes one player button under a section (a template part: a player button per other player).</summary>
    public Func<SceneObject, string, PlayerSelectionComponent> playerSelectionTemplate = FireworksTemplates.PlayerButton;

    public TextComponent? sectionTitle;
    public RectTransform? playersSection;
    public RectTransform? hintTypeSection;
    public RectTransform? colorsSection;
    public RectTransform? numbersSection;
    public ClickableComponent? returnButton;
    public ClickableComponent? colorHintButton;
    public ClickableComponent? numberHintButton;
    public List<ClickableComponent> hintButtons = [];
    public LocalCanvas? canvas;

    public string currentPlayerId = "";
    public string selectedPlayerId = "";
    public int selectedHintIndex;
    public int sectionIndex;
    public RectTransform? currentSection;
    public List<PlayerSelectionComponent> playerButtons = [];

    private bool _wired;
    private readonly List<Action> _hintHandlers = [];

    /// <summary>The player on turn: the giver, left out of the player list.</summary>
    [VisualField]
    public string CurrentPlayerId
    {
        get => currentPlayerId;
        set
        {
            currentPlayerId = value ?? "";
            RebuildPlayerButtons();
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        sectionTitle = null;
        playersSection = hintTypeSection = colorsSection = numbersSection = currentSection = null;
        returnButton = colorHintButton = numberHintButton = null;
        hintButtons = [];
        canvas = null;
        playerButtons = [];
        _wired = false;
        _hintHandlers.Clear();
        currentPlayerId = selectedPlayerId = "";
        selectedHintIndex = sectionIndex = 0;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        Wire();
    }

    public override void SetupRequiredComponents()
    {
        base.SetupRequiredComponents();
        Wire();
    }

    // The creation work: the least template's parts when none were given, then the buttons' handlers and the canvas's layer.
    private void Wire()
    {
        if (_wired || !HasSceneObject)
            return;
        _wired = true;
        if (sectionTitle == null)
            BuildParts();
        for (var i = 0; i < hintButtons.Count; i++)
        {
            var index = i + 1;
            Action handler = () => SelectHint(index);
            _hintHandlers.Add(handler);
            hintButtons[i].OnClicked.subscribe += handler;
        }
        if (returnButton != null)
            returnButton.OnClicked.subscribe += ReturnToPreviousSection;
        if (colorHintButton != null)
            colorHintButton.OnClicked.subscribe += ShowColorsSection;
        if (numberHintButton != null)
            numberHintButton.OnClicked.subscribe += ShowNumbersSection;
        if (canvas != null)
        {
            canvas.InitializeCanvas();
            canvas.sortingLayerName = "HUD";
        }
        RebuildPlayerButtons();
        foreach (var section in Sections())
            section?.SceneObject.SetActive(false);
        currentSection = null;
    }

    private void BuildParts()
    {
        var root = SceneObject;
        root.AddComponent<Canvas>();
        canvas = root.AddComponent<LocalCanvas>();
        FireworksTemplates.Picture(root, "Panel", FireworksTemplates.Panel, new Vector2(0.04f, 0.3f), new Vector2(0.96f, 0.7f));
        sectionTitle = FireworksTemplates.Text(root, "Title", new Vector2(0.06f, 0.6f), new Vector2(0.94f, 0.68f));
        RectTransform Section(string name) => (RectTransform)FireworksTemplates.Box(root, name, new Vector2(0.06f, 0.4f), new Vector2(0.94f, 0.58f)).Transform;
        playersSection = Section("Players");
        hintTypeSection = Section("HintType");
        colorsSection = Section("Colours");
        numbersSection = Section("Numbers");
        colorHintButton = FireworksTemplates.Button(hintTypeSection.SceneObject, "Colour", FireworksTemplates.NumberButton, Vector2.Zero, Vector2.One, "hanabi_colour");
        numberHintButton = FireworksTemplates.Button(hintTypeSection.SceneObject, "Number", FireworksTemplates.NumberButton, Vector2.Zero, Vector2.One, "hanabi_number");
        FireworksTemplates.Row(hintTypeSection.SceneObject);
        for (var c = 1; c <= 5; c++)
            hintButtons.Add(FireworksTemplates.Button(colorsSection.SceneObject, "Colour" + c, FireworksFaces.Of(c - 1), Vector2.Zero, Vector2.One));
        FireworksTemplates.Row(colorsSection.SceneObject);
        for (var v = 1; v <= 5; v++)
        {
            var button = FireworksTemplates.Button(numbersSection.SceneObject, "Number" + v, FireworksTemplates.NumberButton, Vector2.Zero, Vector2.One);
            FireworksTemplates.Caption(button.SceneObject).SetTextNotLocalized(v.ToString(System.Globalization.CultureInfo.InvariantCulture));
            hintButtons.Add(button);
        }
        FireworksTemplates.Row(numbersSection.SceneObject);
        returnButton = FireworksTemplates.Button(root, "Return", FireworksTemplates.NumberButton, new Vector2(0.06f, 0.32f), new Vector2(0.36f, 0.38f), "hanabi_back");
    }

    private IEnumerable<RectTransform?> Sections() => [playersSection, hintTypeSection, colorsSection, numbersSection];

    /// <summary>The player buttons: one per other player, in the match's order, made once the giver is bound and set up again for a new giver.</summary>
    public void RebuildPlayerButtons()
    {
        if (playersSection == null || currentPlayerId.Length == 0 || block?.Controller is not { } match)
            return;
        var ids = match.playerDatas.Select(p => p.id ?? "").Where(id => !string.Equals(id, currentPlayerId, StringComparison.Ordinal)).ToList();
        if (playerButtons.Count == 0)
        {
            foreach (var id in ids)
            {
                var button = playerSelectionTemplate(playersSection.SceneObject, "Player" + playerButtons.Count);
                button.SetupButton(id);
                button.OnClicked.subscribe += SelectPlayer;
                playerButtons.Add(button);
            }
            FireworksTemplates.Column(playersSection.SceneObject);
            return;
        }
        for (var i = 0; i < playerButtons.Count && i < ids.Count; i++)
            playerButtons[i].SetupButton(ids[i]);
    }

    /// <summary>Each showing starts at the players section.</summary>
    public override void Show()
    {
        base.Show();
        Wire();
        OpenSection(0);
    }

    public void SelectPlayer(string id)
    {
        selectedPlayerId = id;
        OpenSection(1);
    }

    public void ShowColorsSection() => OpenSection(2);

    public void ShowNumbersSection() => OpenSection(3);

    /// <summary>From a colour or number back to the hint type, from there to the players; at the players it only refreshes.</summary>
    public void ReturnToPreviousSection()
    {
        switch (sectionIndex)
        {
            case 2:
            case 3:
                OpenSection(1);
                break;
            case 1:
                OpenSection(0);
                break;
            default:
                Refresh();
                break;
        }
    }

    /// <summary>Shows one section (the one before hidden), lays it out at once and refreshes the title and return button.</summary>
    public void OpenSection(int index)
    {
        var section = index switch
        {
            0 => playersSection,
            1 => hintTypeSection,
            2 => colorsSection,
            _ => numbersSection,
        };
        sectionIndex = Math.Clamp(index, 0, 3);
        if (currentSection != null && !ReferenceEquals(currentSection, section))
            currentSection.SceneObject.SetActive(false);
        currentSection = section;
        if (section != null)
        {
            section.SceneObject.SetActive(true);
            if (ReferenceEquals(section, playersSection))
                FireworksTemplates.Column(section.SceneObject);
            else
                FireworksTemplates.Row(section.SceneObject);
        }
        Refresh();
    }

    private void Refresh()
    {
        if (returnButton is { HasSceneObject: true })
            returnButton.SceneObject.SetActive(sectionIndex > 0);
        sectionTitle?.SetText(new LocalizedString(SectionTitles[sectionIndex]));
    }

    /// <summary>A hint button: its 1-based position is the hint; sent at once.</summary>
    public void SelectHint(int index)
    {
        selectedHintIndex = index;
        this.TriggerActionRpc(kSendHint);
    }

    /// <summary>The payload of "SendHint": the giver (the popup's own player), the hint and the receiver.</summary>
    [PlayerAction(kSendHint)]
    public ValueAndLabelRpcData SendHint() =>
        new(creationHistory.GetFirstOf(CreationRule.OnePerPlayer), string.Empty, selectedHintIndex, selectedPlayerId);

    protected override void OnDestroy()
    {
        foreach (var button in playerButtons)
            button.OnClicked.subscribe -= SelectPlayer;
        foreach (var button in hintButtons)
            button.OnClicked.Clear();
        if (returnButton != null)
            returnButton.OnClicked.subscribe -= ReturnToPreviousSection;
        if (colorHintButton != null)
            colorHintButton.OnClicked.subscribe -= ShowColorsSection;
        if (numberHintButton != null)
            numberHintButton.OnClicked.subscribe -= ShowNumbersSection;
        base.OnDestroy();
    }
}
