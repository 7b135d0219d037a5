using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.Services.Debug;

/// <summary>
/// The developer input actions. Opening the debug view switches the log's console output fully on; the other
/// actions do nothing here. The device's events are for others to follow (a debug card play, a table change).
/// </summary>
public sealed class DebugControls : Behaviour
{
    private static Events Of => AppDevice.Current.Scoped<Events>();

    public static EventTrigger OpenDebug => Of.OpenDebug;

    public static EventTrigger PlayCard => Of.PlayCard;

    public static EventTrigger<int> ChangeTable => Of.ChangeTable;

    public static EventTrigger RunNode => Of.RunNode;

    public void OnOpenDebug(InputActionContext context) => Log.ConsoleLevel = LogLevel.Info;

    public void OnPlayCard(InputActionContext context)
    {
    }

    public void OnChangeTable(InputActionContext context)
    {
    }

    public void OnBackTable(InputActionContext context)
    {
    }

    public void OnNextTable(InputActionContext context)
    {
    }

    public void OnRunNode(InputActionContext context)
    {
    }

    private sealed class Events
    {
        public readonly EventTrigger OpenDebug = new();
        public readonly EventTrigger PlayCard = new();
        public readonly EventTrigger<int> ChangeTable = new();
        public readonly EventTrigger RunNode = new();
    }
}
