using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;

namespace Tavlora.Server.Content;

/// <summary>
/// A content folder served as the application's bucket: files by path under "/content/" with entity tags (GET and
/// HEAD), and the bucket listing under "/bucket/" in the storage service's ListObjectsV2 form, paged by
/// continuation token. Paths never leave the folder, links included: a file is served only when it lies inside the
/// folder once every link on its way is followed, judged of the one open file that is served, and the listing
/// leaves links out. A malformed request answers 400.
/// </summary>
public static class ContentEndpoints
{
    /// <summary>Keys per listing page (the storage service's default).</summary>
    public const int PageSize = 1000;

    public static void Map(WebApplication app, string folder)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentException.ThrowIfNullOrEmpty(folder);
        Directory.CreateDirectory(folder);
        var root = RealPath(Path.GetFullPath(folder)) ?? Path.GetFullPath(folder);
        app.MapMethods("/content/{**path}", [HttpMethods.Get, HttpMethods.Head], (HttpContext context, string path) =>
        {
            // Opened once; what is checked, tagged and served is that one open file, so a file swapped for a link
            // meanwhile is never what is served.
            var stream = Resolve(root, path) is { } file ? OpenInside(root, file) : null;
            if (stream == null)
                return Results.NotFound();
            context.Response.Headers.ETag = ETag(stream);
            stream.Position = 0;
            if (HttpMethods.IsHead(context.Request.Method))
            {
                context.Response.ContentLength = stream.Length;
                stream.Dispose();
                return Results.Empty;
            }
            return Results.Stream(stream, "application/octet-stream");
        });
        app.MapGet("/bucket/", (HttpRequest request) =>
        {
            if (!string.Equals(request.Query["list-type"], "2", StringComparison.Ordinal))
                return Results.Text(Error("InvalidArgument", "Only list-type=2 is served."), "application/xml", statusCode: 400);
            var prefix = request.Query["prefix"].ToString();
            var token = request.Query["continuation-token"].ToString();
            var keys = Keys(root).Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();
            var start = 0;
            if (token.Length > 0)
            {
                if (DecodeToken(token) is not { } after)
                    return Results.Text(Error("InvalidArgument", "The continuation token is not valid."), "application/xml", statusCode: 400);
                start = keys.FindIndex(k => string.CompareOrdinal(k, after) > 0);
                if (start < 0)
                    start = keys.Count;
            }
            var page = keys.Skip(start).Take(PageSize).ToList();
            var next = start + page.Count < keys.Count ? Convert.ToBase64String(Encoding.UTF8.GetBytes(page[^1])) : null;
            return Results.Text(Listing(root, prefix, page, next), "application/xml");
        });
    }

    /// <summary>
    /// The file of <paramref name="path"/> inside <paramref name="root"/> (a real path), or null for a path that
    /// leaves it, before or after its links are followed, or whose links cannot be followed (a loop).
    /// </summary>
    private static string? Resolve(string root, string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var full = Path.GetFullPath(Path.Combine(root, path));
        if (!Inside(root, full))
            return null;
        var real = RealPath(full);
        return real != null && Inside(root, real) ? real : null;
    }

    /// <summary>
    /// The file opened for reading when the open file itself lies inside <paramref name="root"/> and is a plain file,
    /// else null. Where the system names an open file's real path (/proc/self/fd), that is what is checked, so no
    /// link put on the way after <see cref="Resolve"/> looked can lead the open elsewhere.
    /// </summary>
    private static FileStream? OpenInside(string root, string file)
    {
        FileStream? stream = null;
        try
        {
            stream = new FileStream(file, new FileStreamOptions { Mode = FileMode.Open, Access = FileAccess.Read, Share = FileShare.Read, Options = FileOptions.SequentialScan });
            var opened = OperatingSystem.IsLinux()
                ? new FileInfo("/proc/self/fd/" + stream.SafeFileHandle.DangerousGetHandle().ToInt64().ToString(CultureInfo.InvariantCulture)).LinkTarget
                : RealPath(file);
            if (opened == null || !Inside(root, opened) || File.GetAttributes(opened).HasFlag(FileAttributes.Directory))
            {
                stream.Dispose();
                return null;
            }
            return stream;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stream?.Dispose();
            return null;
        }
    }

    private static bool Inside(string root, string path) => path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The path with every link on its way followed, or null when one cannot be (a loop, too deep).</summary>
    private static string? RealPath(string full)
    {
        try
        {
            var current = Path.GetPathRoot(full)!;
            var parts = new Queue<string>(full[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries));
            for (var followed = 0; parts.Count > 0;)
            {
                var next = Path.Combine(current, parts.Dequeue());
                var info = new FileInfo(next);
                if (info.LinkTarget is not { } target)
                {
                    current = next;
                    continue;
                }
                if (++followed > 40)
                    return null;
                var resolved = Path.GetFullPath(Path.Combine(current, target));
                var rest = parts.ToList();
                current = Path.GetPathRoot(resolved)!;
                parts = new Queue<string>(resolved[current.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries).Concat(rest));
            }
            return current;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? DecodeToken(string token)
    {
        try
        {
            return new UTF8Encoding(false, true).GetString(Convert.FromBase64String(token));
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return null;
        }
    }

    // Links are left out of the listing: a file is listed only where it really lies, and a link loop cannot trap the walk.
    private static List<string> Keys(string root) =>
        Directory.EnumerateFiles(root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true })
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>A quoted tag of the file's content.</summary>
    public static string ETag(string file)
    {
        using var stream = File.OpenRead(file);
        return ETag(stream);
    }

    /// <summary>A quoted tag of the stream's content from where it stands.</summary>
    private static string ETag(Stream stream) => "\"" + Convert.ToHexStringLower(SHA256.HashData(stream))[..32] + "\"";

    private static string Listing(string root, string prefix, List<string> keys, string? next)
    {
        var text = new StringBuilder();
        using (var xml = XmlWriter.Create(text, new XmlWriterSettings { OmitXmlDeclaration = false }))
        {
            xml.WriteStartElement("ListBucketResult", "http://s3.amazonaws.com/doc/2006-03-01/");
            xml.WriteElementString("Prefix", prefix);
            xml.WriteElementString("KeyCount", keys.Count.ToString(CultureInfo.InvariantCulture));
            xml.WriteElementString("MaxKeys", PageSize.ToString(CultureInfo.InvariantCulture));
            xml.WriteElementString("IsTruncated", next != null ? "true" : "false");
            foreach (var key in keys)
            {
                xml.WriteStartElement("Contents");
                xml.WriteElementString("Key", key);
                var file = Path.Combine(root, key);
                xml.WriteElementString("ETag", ETag(file));
                xml.WriteElementString("Size", new FileInfo(file).Length.ToString(CultureInfo.InvariantCulture));
                xml.WriteEndElement();
            }
            if (next != null)
                xml.WriteElementString("NextContinuationToken", next);
            xml.WriteEndElement();
        }
        return text.ToString();
    }

    private static string Error(string code, string message) =>
        "<?xml version=\"1.0\" encoding=\"UTF-8\"?><Error><Code>" + code + "</Code><Message>" + message + "</Message></Error>";
}
