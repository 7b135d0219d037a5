/*
 * Fills the expansions popup from the definition that its ExpansionsPopup data carries.
 * OnScreenOpen adds the style sheets, makes the buttons and then hooks the background's closing to
 * GoBack. Its task ends only once that background is no longer dirty. Without data, a definition
 * or a list of expansions the popup opens with no buttons.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;

/// <summary>The view of the expansions popup: one button per expansion of the definition, made anew at each opening.</summary>
public sealed class ExpansionsUIPopup : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Details/Expansions/ExpansionsPopup";

    public VisualElement? expansionsHolder { get; private set; }

    public PopupBackground? popupBackground { get; private set; }

    /// <summary>The buttons of this opening, in the definition's order.</summary>
    public List<ExpansionButton> buttons { get; } = [];

    public ExpansionsPopup? data => BaseData as ExpansionsPopup;

    public override string? MarkupPath => Path;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        MenuPopupStyles.Add(root);
        GameDetailsModule.AddSheet(root);
        expansionsHolder = root.Q("expansions-holder");
        // The holder and the list are emptied together, so buttons from an earlier opening don't
        // pile up.
        expansionsHolder?.Clear();
        buttons.Clear();
        foreach (var expansion in data?.gameGraphs?.expansions ?? [])
        {
            var button = new ExpansionButton();
            // Not awaited, so the button joins the list and the holder even while its set-up is
            // still running.
            button.SetGameExpansion(expansion).LogAndForget();
            buttons.Add(button);
            expansionsHolder?.Add(button);
        }
        popupBackground = root.Q<PopupBackground>();
        popupBackground?.Setup(GoBack);
        var frame = popupBackground;
        if (frame != null)
            await Awaitables.WaitUntil(() => !frame.IsDirty(), loop: frame.Panel?.Loop);
    }
}
