using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Social;

/// <summary>A shown notice with an accept and a refuse answer.</summary>
public sealed class ActionNotification(LocalizedString text, string yesText, Action callbackIfTrue, string noText,
    Action? callbackIfFalse, bool canceledIsFalse)
{
    private int _answered;

    /// <summary>The notice's id, by which it can be withdrawn.</summary>
    public string Id { get; } = Guid.NewGuid().ToString("D");

    /// <summary>True once the notice was withdrawn.</summary>
    public bool IsCancelled { get; private set; }

    /// <summary>True once the notice was answered, closed or withdrawn.</summary>
    public bool IsAnswered => Volatile.Read(ref _answered) != 0;

    /// <summary>Withdraws the notice unanswered.</summary>
    public void Cancel()
    {
        if (Interlocked.Exchange(ref _answered, 1) == 0)
            IsCancelled = true;
    }

    public LocalizedString Text { get; } = text;

    public string YesText { get; } = yesText;

    public string NoText { get; } = noText;

    /// <summary>Accepts the notice once.</summary>
    public void Accept()
    {
        if (Interlocked.Exchange(ref _answered, 1) == 0)
            callbackIfTrue();
    }

    /// <summary>Refuses the notice once.</summary>
    public void Refuse()
    {
        if (Interlocked.Exchange(ref _answered, 1) == 0)
            callbackIfFalse?.Invoke();
    }

    /// <summary>Closes the notice: a refusal when closing counts as one.</summary>
    public void Close()
    {
        if (canceledIsFalse)
            Refuse();
        else
            Interlocked.Exchange(ref _answered, 1);
    }
}
