using Tavlora.Engine.Graphics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>One option of an option choice: its text (shown, and sent as the choice), its icon, and the condition
/// under which it can be chosen.</summary>
[Serializable]
public sealed class SelectOptionInfo
{
    public string? text;
    public Sprite? icon;
    public DataReference condition = new(typeof(bool), "condition");
}
