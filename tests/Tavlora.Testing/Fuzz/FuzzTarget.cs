namespace Tavlora.Testing.Fuzz;

/// <summary>What a decoder made of one input: it took it, or it refused it in the way it documents.</summary>
public enum FuzzOutcome
{
    Accepted,
    Refused,
}

/// <summary>One decoder under mutation: the encodings it starts from and how one input is fed to it.</summary>
/// <remarks>
/// <see cref="Run"/> returns the outcome of a clean decode or a clean refusal; anything it throws counts as a
/// failure of the decoder.
/// </remarks>
public abstract class FuzzTarget : IDisposable
{
    /// <summary>The decoder's name in reports.</summary>
    public abstract string Name { get; }

    /// <summary>Valid inputs made by the project's own encoders.</summary>
    public abstract IReadOnlyList<byte[]> Seeds { get; }

    /// <summary>Inputs an earlier long run found failing; fed before any mutation.</summary>
    public virtual IReadOnlyList<byte[]> Regressions => [];

    /// <summary>True when the decoder runs on other threads, so allocation is counted process-wide.</summary>
    public virtual bool CountsAllThreads => false;

    /// <summary>Runs between inputs, outside the figures of either (a health check, say).</summary>
    public virtual void AfterInput(long index)
    {
    }

    /// <summary>Feeds one input.</summary>
    public abstract FuzzOutcome Run(byte[] input);

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
    }
}
