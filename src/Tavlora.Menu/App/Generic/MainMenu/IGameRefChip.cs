using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>A selectable chip standing for a reference game.</summary>
public interface IGameRefChip
{
    /// <summary>The element itself, to place in a tree.</summary>
    VisualElement Element { get; }

    /// <summary>The reference id shown, none until set up.</summary>
    string? Value { get; }

    /// <summary>True while the chip is selected.</summary>
    bool Selected { get; }

    /// <summary>Sets the reference id and the toggle callback (id, selected).</summary>
    void Setup(string value, Action<string, bool>? onClick);
}
