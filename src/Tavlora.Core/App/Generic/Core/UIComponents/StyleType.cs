namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>Chooses an element's asset group and a screen's style sheets.</summary>
[Flags]
public enum StyleType
{
    None = 0,
    Core = 1,
    MainMenu = 2,
    Gameplay = 4,
    Editor = 8,
}
