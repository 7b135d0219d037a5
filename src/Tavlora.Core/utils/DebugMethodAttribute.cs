namespace Tavlora.Core.Utils;

/// <summary>Marks a method that the developer tools list and can run.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DebugMethodAttribute : Attribute
{
    public DebugMethodAttribute(bool closeDebugScreen = false)
    {
        this.closeDebugScreen = closeDebugScreen;
    }

    /// <summary>The debug screen closes after the method has run.</summary>
    public bool closeDebugScreen { get; }
}
