using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>A retained-mode element made at run time (current minimal form: it registers with its display's top screen).</summary>
public class RuntimeVisualElement : VisualElement
{
    public RuntimeVisualElement(string? name = null)
        : base(name)
    {
    }

    /// <summary>Registers the element with the retained-mode screen on top of <paramref name="device"/>.</summary>
    public virtual void Setup(BaseDevice? device) => device?.AddElementToView(this);
}
