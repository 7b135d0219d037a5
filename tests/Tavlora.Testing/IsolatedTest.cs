using Tavlora.Engine.Loop;

namespace Tavlora.Testing;

/// <summary>
/// A test class whose every test has the loop-less state of its own (<see cref="DetachedItems.Isolate"/>): the
/// device, the synchronised generator and the other per-device systems that code outside every loop reaches
/// are the test's alone, so such tests run in parallel.
/// </summary>
public abstract class IsolatedTest : IDisposable
{
    private readonly IDisposable _isolation = DetachedItems.Isolate();

    /// <inheritdoc />
    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    /// <summary>Ends the test's isolation; a class with clean-up of its own overrides and calls this last.</summary>
    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
            _isolation.Dispose();
    }
}
