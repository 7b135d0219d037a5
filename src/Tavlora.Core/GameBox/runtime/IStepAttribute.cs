namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The settable member name and type shared by the step port marks.</summary>
public interface IStepAttribute
{
    string? propName { get; set; }
    Type? propType { get; set; }
}
