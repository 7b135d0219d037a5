using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.Lobby;

/// <summary>
/// The stepper of one rule field: through an integer field's allowed values, or through a text field's options (a
/// custom enumeration of the game, or the match language), each step sent to the room. A field with nothing to step
/// through shows its value without the arrows.
/// </summary>
public sealed class MultipleOptionRule : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Lobby/GameSetup/MultipleOptionRule";

    public LocalizedLabel? title;
    public VisualElement? nextButton;
    public VisualElement? prevButton;

    /// <summary>The room's field.</summary>
    public CustomDataLobbyPicker? data { get; private set; }

    /// <summary>The options of a text field.</summary>
    public List<string> stringOptions { get; private set; } = [];

    /// <summary>The current value of a text field, as stored (a localisation key or a language id); the label's text for an integer field.</summary>
    public string? choice { get; private set; }

    /// <summary>The current value of an integer field.</summary>
    public int choiceIntValue { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override bool canUpdate => base.canUpdate && data != null;

    /// <summary>The field is an integer one.</summary>
    public bool IsIntMode => data?.fieldType == CustomFieldTypeEnum.Int;

    /// <summary>How many values the arrows step through.</summary>
    public int OptionCount => IsIntMode ? data?.allowedValues?.Length ?? 0 : stringOptions.Count;

    public void SetupStringOptions(List<string>? options, CustomDataLobbyPicker newData)
    {
        data = newData ?? throw new ArgumentNullException(nameof(newData));
        stringOptions = options ?? [];
        choice = StoredText(newData);
        SetAsDirty();
    }

    public void SetIntOptions(CustomDataLobbyPicker newData)
    {
        data = newData ?? throw new ArgumentNullException(nameof(newData));
        choiceIntValue = StoredInt(newData);
        SetAsDirty();
    }

    /// <summary>The room's field again: the stepper shows the stored value.</summary>
    public void UpdateData(CustomDataLobbyPicker newData)
    {
        data = newData ?? throw new ArgumentNullException(nameof(newData));
        if (IsIntMode)
            choiceIntValue = StoredInt(newData);
        else
            choice = StoredText(newData);
        SetAsDirty();
    }

    public void OnNextClick() => Step(1);

    public void OnPrevClick() => Step(-1);

    /// <summary>
    /// The next (+1) or previous (-1) option from the current one; from a value that is not an option, forward is the
    /// first and back the second to last (the only one when there is one). Nothing happens without options.
    /// </summary>
    public void Step(int direction)
    {
        var n = OptionCount;
        if (data == null || n == 0)
            return;
        if (IsIntMode)
        {
            var allowed = data.allowedValues!;
            choiceIntValue = allowed[Position(Array.IndexOf(allowed, choiceIntValue), direction, n)];
        }
        else
            choice = stringOptions[Position(stringOptions.IndexOf(choice ?? ""), direction, n)];
        ShowChoice();
        SendChangeConfigDelta();
    }

    /// <summary>Sends the current value at the field's place in the room's rules.</summary>
    public void SendChangeConfigDelta()
    {
        if (data == null)
            return;
        var index = LobbyFieldRules.IndexOf(AppRoom.Instance.gameSetup.GetCustomRulesData().configData, data.fieldName);
        GameSetupUIPopup.SendConfigDelta(index, IsIntMode ? choiceIntValue : choice ?? "", false);
    }

    protected override void BindFields()
    {
        base.BindFields();
        title = Q<LocalizedLabel>("Title");
        nextButton = Q("NextButton");
        prevButton = Q("PrevButton");
        this.SafeClickCallback("NextButton", OnNextClick);
        this.SafeClickCallback("PrevButton", OnPrevClick);
        Style.Width = Length.Percent(100);
        Style.MaxWidth = 270;
        Style.AlignSelf = Align.Center;
    }

    protected override void UpdateElement()
    {
        ShowChoice();
        var steppable = OptionCount > 0;
        if (nextButton != null)
            nextButton.Style.Display = steppable;
        if (prevButton != null)
            prevButton.Style.Display = steppable;
    }

    private void ShowChoice()
    {
        if (IsIntMode)
        {
            var text = new LocalizedString(data?.displayName?.key ?? "", choiceIntValue.ToString(CultureInfo.InvariantCulture));
            choice = text.value;
            title?.SetText(text);
        }
        else
            title?.SetText(new LocalizedString(choice ?? ""));
    }

    private static int Position(int current, int direction, int n) => (((current + direction) % n) + n) % n;

    private static int StoredInt(CustomDataLobbyPicker field) => field.GetValue() is int number ? number : 0;

    private static string? StoredText(CustomDataLobbyPicker field) => field.GetValue() as string;

    /// <summary>The stepper's markup factory.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("MultipleOptionRule", static () => new MultipleOptionRule());
    }
}
