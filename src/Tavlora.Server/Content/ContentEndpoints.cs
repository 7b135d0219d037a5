using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;

namespace Tavlora.Server.Content;

/// <summary>
/// A content folder served as the application's bucket: files by path under "/content/" with entity tags (GET and
/// HEAD), and the bucket listing under "/bucket/" in the storage service's ListObjectsV2 form, paged by
/// continuation token. Paths never leave the folder.
/// </summary>
public static class ContentEndpoints
{
    /// <summary>Keys per listing page (the storage service's default).</summary>
    public const int PageSize = 1000;

    public static void Map(WebApplication app, string folder)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var root = Path.GetFullPath(folder);
        Directory.CreateDirectory(root);
        app.MapMethods("/content/{**path}", [HttpMethods.Get, HttpMethods.Head], (HttpContext context, string path) =>
        {
            var file = Resolve(root, path);
            if (file == null || !File.Exists(file))
                return Results.NotFound();
            var tag = ETag(file);
            context.Response.Headers.ETag = tag;
            if (HttpMethods.IsHead(context.Request.Method))
            {
                context.Response.ContentLength = new FileInfo(file).Length;
                return Results.Empty;
            }
            return Results.File(file, "application/octet-stream");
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
                var after = Encoding.UTF8.GetString(Convert.FromBase64String(token));
                start = keys.FindIndex(k => string.CompareOrdinal(k, after) > 0);
                if (start < 0)
                    start = keys.Count;
            }
            var page = keys.Skip(start).Take(PageSize).ToList();
            var next = start + page.Count < keys.Count ? Convert.ToBase64String(Encoding.UTF8.GetBytes(page[^1])) : null;
            return Results.Text(Listing(root, prefix, page, next), "application/xml");
        });
    }

    /// <summary>The file of <paramref name="path"/> inside <paramref name="root"/>, or null for a path that leaves it.</summary>
    private static string? Resolve(string root, string? path)
    {
        if (string.IsNullOrEmpty(path))
            return null;
        var full = Path.GetFullPath(Path.Combine(root, path));
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private static List<string> Keys(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>A quoted tag of the file's content.</summary>
    public static string ETag(string file)
    {
        using var stream = File.OpenRead(file);
        return "\"" + Convert.ToHexStringLower(SHA256.HashData(stream))[..32] + "\"";
    }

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
