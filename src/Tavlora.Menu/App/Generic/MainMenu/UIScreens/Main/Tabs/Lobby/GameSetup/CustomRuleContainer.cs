using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.Lobby;

/// <summary>One rule field of the room and the widget that edits it.</summary>
public sealed class CustomRuleContainer
{
    private CustomRuleContainer(CustomDataLobbyPicker data, VisualElement element)
    {
        this.data = data;
        this.element = element;
    }

    /// <summary>The room's field the widget edits.</summary>
    public CustomDataLobbyPicker data { get; private set; }

    /// <summary>A <see cref="RuleElement"/> or a <see cref="MultipleOptionRule"/>.</summary>
    public VisualElement element { get; }

    /// <summary>An on/off toggle of a boolean field.</summary>
    public static CustomRuleContainer CreateToggle(CustomDataLobbyPicker data)
    {
        var toggle = new RuleElement();
        toggle.SetupData(data);
        return new CustomRuleContainer(data, toggle);
    }

    /// <summary>A stepper through an integer field's allowed values.</summary>
    public static CustomRuleContainer CreateInteger(CustomDataLobbyPicker data)
    {
        var stepper = new MultipleOptionRule();
        stepper.SetIntOptions(data);
        return new CustomRuleContainer(data, stepper);
    }

    /// <summary>A stepper through a text field's options.</summary>
    public static CustomRuleContainer CreateCustomEnum(CustomDataLobbyPicker data, List<string>? options)
    {
        var stepper = new MultipleOptionRule();
        stepper.SetupStringOptions(options, data);
        return new CustomRuleContainer(data, stepper);
    }

    /// <summary>The room's field again (as the room now holds it): the widget shows its value.</summary>
    public void UpdateData(CustomDataLobbyPicker newData)
    {
        ArgumentNullException.ThrowIfNull(newData);
        data = newData;
        switch (element)
        {
            case MultipleOptionRule stepper:
                stepper.UpdateData(newData);
                break;
            case RuleElement toggle:
                toggle.SetupData(newData);
                break;
        }
    }
}
