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

/// <summary>
/// One step of a game's intro: its text, its pet and the board shown in the preview, either composed as data
/// (<see cref="board"/>, what a stored definition holds) or an engine template made in code (<see cref="boardContent"/>).
/// </summary>
[Serializable]
public sealed class IntroStepData
{
    public LocalizedString? text { get; set; }

    public Mascot mascot { get; set; }

    public Template? boardContent { get; set; }

    /// <summary>The step's board composed from the kit's components, used when no engine template is given.</summary>
    public IComposedBoard? board { get; set; }

    /// <summary>The template the step's board is made from: the engine template, else the composed board's; none without a board.</summary>
    public Template? BoardTemplate => boardContent ?? board?.ToTemplate();
}

/// <summary>A board composed as data (the presenters' kit parts), which makes the template it is built from.</summary>
public interface IComposedBoard
{
    /// <summary>The template the board is built from, made once.</summary>
    Template ToTemplate();
}
