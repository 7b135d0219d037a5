using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>The owner of handler registrations: it runs every recorded removal once at the end of its binding period.</summary>
public interface ISafeCallback
{
    /// <summary>Records a removal, run with the others in the order added.</summary>
    void AddUnsubCallback(Action action);

    /// <summary>The owner's element (itself, or the root of a screen's document).</summary>
    VisualElement Element { get; }
}

/// <summary>An element that offers one application event (a button's click...).</summary>
public interface ISafeCustomEventCallback
{
    EventTrigger EventTrigger { get; }
}

/// <summary>An element that offers one application event with an argument.</summary>
public interface ISafeCustomEventCallback<T>
{
    EventTrigger<T> EventTrigger { get; }
}
