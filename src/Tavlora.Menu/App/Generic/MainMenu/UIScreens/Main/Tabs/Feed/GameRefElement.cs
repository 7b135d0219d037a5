/*
 * Shows one reference game as a chip that flips between selected and unselected on each click.
 * Setup stores the id and the callback and marks the element dirty; BindFields finds the label and
 * hooks the click; UpdateElement then draws the text and the selected class from the stored state.
 * Clicks change only that state and ask for a redraw, so the look follows at the next update.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Feed;

/// <summary>A chip standing for a reference game: its localised name, toggled selected by each click.</summary>
public sealed class GameRefElement : RuntimeVisualElement, IGameRefChip
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Onbo/GameRefElement";

    private LocalizedLabel? title;

    public override string? MarkupPath => Path;

    /// <summary>The reference game's id: the chip's identity and, looked up, its text.</summary>
    public string? value { get; private set; }

    public bool selected { get; private set; }

    public Action<string, bool>? onClick { get; private set; }


    public string? Value => value;

    public bool Selected => selected;

    /// <summary>
    /// Holds updates back until Setup has given an id, because UpdateElement reads the value as
    /// non-null.
    /// </summary>
    public override bool canUpdate => base.canUpdate && value != null;

    /// <summary>
    /// Leaves the selected state as it was, so a chip set up again keeps its selection.
    /// </summary>
    public void Setup(string value, Action<string, bool>? onClick)
    {
        ArgumentNullException.ThrowIfNull(value);
        this.value = value;
        this.onClick = onClick;
        SetAsDirty();
    }

    /// <summary>Toggles the chip and reports the new state.</summary>
    public void OnGameClicked()
    {
        // Flips before the callback runs, so the listener receives the new state: a first click
        // reports true, a second false.
        selected = !selected;
        if (value != null)
            onClick?.Invoke(value, selected);
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        MenuDocuments.AddElementsSheet(this);
        title = Q<LocalizedLabel>("title");
        AddToClassList("game-ref");
        Style.FlexShrink = 0;
        Style.FlexGrow = 0;
        this.SafeClickCallback(this, OnGameClicked);
        ScrollViewCullingBehavior.AddToChildren(this);
    }

    protected override void UpdateElement()
    {
        EnableInClassList("selected", selected);
        title?.SetText(new LocalizedString(value!));
    }

    /// <summary>The chip's markup factory.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("GameRefElement", static () => new GameRefElement());
    }
}
