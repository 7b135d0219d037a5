namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Over which owners a context condition asks its condition.</summary>
public enum IterationType
{
    fromContext = 0,
    any = 1,
    all = 2,
}
