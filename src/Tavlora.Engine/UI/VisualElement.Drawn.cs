namespace Tavlora.Engine.UI;

public partial class VisualElement
{
    /// <summary>True when this element and each of its ancestors is on a panel and displayed.</summary>
    public bool IsAttachedAndDisplayed
    {
        get
        {
            for (var e = this; e != null; e = e.Parent)
            {
                if (e.Panel == null || !e.ResolvedStyle.Display)
                    return false;
            }
            return true;
        }
    }
}
