using System.Runtime.CompilerServices;

namespace Tavlora.Engine.Loop;

/// <summary>What <see cref="Awaitables.SwitchToMainThread"/> returns: awaiting it continues on the main loop.</summary>
public readonly struct MainThreadAwaitable(MainLoop loop)
{
    /// <summary>The awaiter of the switch.</summary>
    public Awaiter GetAwaiter() => new(loop);

    /// <summary>Continues the awaiting code on the main loop.</summary>
    public readonly struct Awaiter(MainLoop loop) : ICriticalNotifyCompletion
    {
        /// <summary>True when the caller already runs on the main thread inside the loop's context.</summary>
        public bool IsCompleted =>
            loop.IsMainThread && SynchronizationContext.Current == loop.SynchronizationContext;

        /// <summary>Nothing to return.</summary>
        public void GetResult()
        {
        }

        /// <inheritdoc />
        public void OnCompleted(Action continuation) => loop.Post(continuation);

        /// <inheritdoc />
        public void UnsafeOnCompleted(Action continuation) => loop.Post(continuation);
    }
}
