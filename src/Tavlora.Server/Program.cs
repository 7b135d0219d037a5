namespace Tavlora.Server;

internal static class Program
{
    /// <summary>The runtime's switch that runs socket continuations on the socket engine's threads.</summary>
    private const string InlineCompletions = "DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS";

    private static Task<int> Main(string[] args)
    {
        // The relay's reads and writes go on where the socket engine saw them complete instead of hopping to the
        // thread pool each time: with thousands of devices on a busy machine that hop was most of the tail. The
        // continuations only take short locks and queue work, never block. Read once, before the first socket; a
        // value given in the environment stands.
        if (Environment.GetEnvironmentVariable(InlineCompletions) == null)
            Environment.SetEnvironmentVariable(InlineCompletions, "1");
        return ServerHost.RunAsync(args);
    }
}
