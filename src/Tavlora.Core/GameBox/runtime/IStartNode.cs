namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Marks the nodes where rules threads begin.</summary>
public interface IStartNode
{
    string GetTitle();

    StepNode? GetFirstStep();
}
