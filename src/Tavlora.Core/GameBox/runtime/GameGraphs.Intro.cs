using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.GameBox.Runtime;

public partial class GameGraphs
{
    /// <summary>The game's intro storyboard in order; empty for a game without a tutorial.</summary>
    public IntroStepData[] introSteps = [];
}

/// <summary>The pet that presents an intro step.</summary>
public enum Mascot
{
    Lucky = 0,
    Dicey = 1,
}

/// <summary>One step of a game's intro: its text, its pet and the board content shown in the preview.</summary>
[Serializable]
public sealed class IntroStepData
{
    public LocalizedString? text { get; set; }

    public Mascot mascot { get; set; }

    public Template? boardContent { get; set; }
}
