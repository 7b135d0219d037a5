/*
 * Gives failed loads an exception type of their own, which a catch clause can single out.
 */
namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>Something the application needed did not load.</summary>
public sealed class LoadingException : Exception
{
    public LoadingException()
    {
    }

    public LoadingException(string message)
        : base(message)
    {
    }

    /// <summary>
    /// Keeps the cause readable through InnerException.
    /// </summary>
    public LoadingException(string message, Exception innerException)
        : base(message, innerException)
    {
    }
}
