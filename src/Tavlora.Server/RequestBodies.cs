namespace Tavlora.Server;

/// <summary>Request bodies read up to a limit, so that no request can make a service hold more.</summary>
internal static class RequestBodies
{
    /// <summary>The body as text, or null when it is longer than <paramref name="maxChars"/> (declared or read).</summary>
    public static async Task<string?> ReadTextAsync(HttpRequest request, int maxChars)
    {
        if (request.ContentLength is { } declared && declared > maxChars)
            return null;
        var buffer = new char[maxChars + 1];
        using var reader = new StreamReader(request.Body);
        var read = await reader.ReadBlockAsync(buffer, 0, buffer.Length);
        return read > maxChars ? null : new string(buffer, 0, read);
    }
}
