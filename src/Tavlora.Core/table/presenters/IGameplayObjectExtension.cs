using System.Reflection;
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.Table.Presenters;

/// <summary>Calls into a presenter's marked handlers.</summary>
public static class IGameplayObjectExtension
{
    /// <summary>Calls the presenter's feedback handler for the action with the payload followed by the parameters; nothing without one.</summary>
    public static void TriggerPlayerActionFeedback(this IGameplayObject presenter, string actionName, object? data, params object?[] parameters)
    {
        var handler = presenter.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.GetCustomAttribute<PlayerActionFeedbackAttribute>(true) is { } mark
                && string.Equals(mark.actionName, actionName, StringComparison.Ordinal));
        if (handler == null)
            return;
        var arguments = new object?[] { data }.Concat(parameters).ToArray();
        try
        {
            handler.Invoke(presenter, arguments);
        }
        catch (TargetInvocationException exception) when (exception.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(exception.InnerException).Throw();
        }
    }
}
