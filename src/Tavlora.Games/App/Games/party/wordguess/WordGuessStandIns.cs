using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Games.App.Games.Party.WordGuess;

// Stand-in until the views land.
public class QuestionsBlockWidget : WidgetPresenter
{
    public int answerValue = -1;

    [VisualField] public VisualBlock? PreviousQuestions { get; set; }
    [VisualField] public VisualBlock? CurrentQuestion { get; set; }
    [VisualField] public bool ControlsState { get; set; }
    [VisualField] public int MaxQuestionNumber { get; set; }
    [VisualField] public int QuestionsAnswered { get; set; }
    [VisualField] public string CurrentAnwser { get; set; } = "";
    [VisualField] public bool AllQuestionsArrived { get; set; }

    public void AnswerNo() { answerValue = 1; this.TriggerActionRpc("OnClick"); }
    public void AnswerYes() { answerValue = 2; this.TriggerActionRpc("OnClick"); }
    public void AnswerMaybe() { answerValue = 3; this.TriggerActionRpc("OnClick"); }

    [PlayerAction("OnClick")]
    public IntValueRpcData Answer() => new(creationHistory.GetFirstOf(CreationRule.OnePerPlayer), default, answerValue, -1);
}
