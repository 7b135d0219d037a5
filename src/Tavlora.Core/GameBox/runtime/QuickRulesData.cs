using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>One quick rule of a game: an icon and a short text.</summary>
[Serializable]
public sealed class QuickRulesData
{
    public object? icon;
    public LocalizedString? info;
    public bool changeIconColor;
    public Tavlora.Engine.Graphics.Color iconColor;
}
