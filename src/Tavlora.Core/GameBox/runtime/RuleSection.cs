using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>One section of a game's rules: a title, a body and an optional picture.</summary>
public sealed class RuleSection
{
    public LocalizedString? title { get; set; }

    public LocalizedString? body { get; set; }

    public Sprite? sprite { get; set; }
}
