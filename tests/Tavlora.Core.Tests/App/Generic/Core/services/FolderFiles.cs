using Tavlora.Core.App.Generic.Core.Services;

namespace Tavlora.Core.Tests.App.Generic.Core.Services;

/// <summary>Files systems over a folder that the local content service serves.</summary>
internal static class FolderFiles
{
    /// <summary>Files at <paramref name="address"/> whose bucket listing is the files under <paramref name="root"/>.</summary>
    public static AppS3Files On(Uri address, string root) => new()
    {
        kS3URL = address,
        ListObjects = prefix => Task.FromResult(Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(file => Path.GetRelativePath(root, file).Replace('\\', '/'))
            .Where(key => key.StartsWith(prefix, StringComparison.Ordinal))
            .ToList()),
    };
}
