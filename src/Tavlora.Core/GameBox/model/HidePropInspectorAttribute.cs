namespace Tavlora.Core.GameBox.Model;

/// <summary>Member names the inspector hides.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Property, Inherited = true)]
public sealed class HidePropInspectorAttribute : Attribute
{
    private readonly string[] _props;

    public HidePropInspectorAttribute(params string[] props)
    {
        _props = props;
    }

    public string[] HiddenProperties => _props;
}
