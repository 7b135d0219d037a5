namespace Tavlora.Core.Cloud;

/// <summary>
/// Where the cloud records and the storage bucket are: credentials, region, names and addresses. Deployment values
/// come from configuration; none is built in, and the secret is never written to a log.
/// </summary>
public sealed class CloudSettings
{
    /// <summary>The access key id (20 upper-case letters and digits); none without a deployment.</summary>
    public string? AccessKeyId { get; set; }

    /// <summary>The secret access key; none without a deployment.</summary>
    public string? SecretAccessKey { get; set; }

    /// <summary>The region of the table service and of the bucket.</summary>
    public string Region { get; set; } = "us-east-1";

    /// <summary>The production table, the default table of every record operation.</summary>
    public string ProductionTable { get; set; } = "Tavlora-prod";

    /// <summary>The development table.</summary>
    public string DevelopmentTable { get; set; } = "Tavlora-dev";

    /// <summary>The storage bucket.</summary>
    public string Bucket { get; set; } = "tavlora-app";

    /// <summary>The bucket's address; none: the virtual-hosted-style address of the bucket in the region.</summary>
    public Uri? BucketEndpoint { get; set; }

    /// <summary>The content-delivery base address a file's path is appended to; none: the bucket's address.</summary>
    public Uri? ContentDeliveryUrl { get; set; }

    /// <summary>The table service's address; none: the service's own address in the region.</summary>
    public Uri? TableServiceUrl { get; set; }

    /// <summary>The bucket's address: <see cref="BucketEndpoint"/>, or https://{bucket}.s3.{region}.amazonaws.com/.</summary>
    public Uri ResolvedBucketEndpoint =>
        BucketEndpoint ?? new Uri("https://" + Bucket + ".s3." + Region + ".amazonaws.com/");

    /// <summary>The content-delivery base address, ending in "/".</summary>
    public Uri ResolvedContentEndpoint =>
        ContentDeliveryUrl is { } url ? (url.AbsoluteUri.EndsWith('/') ? url : new Uri(url.AbsoluteUri + "/")) : ResolvedBucketEndpoint;

    /// <summary>A copy that can be changed without touching this one.</summary>
    public CloudSettings Clone() => (CloudSettings)MemberwiseClone();

    /// <inheritdoc />
    public override string ToString() =>
        $"region {Region}, tables {ProductionTable}/{DevelopmentTable}, bucket {Bucket}, key id {(string.IsNullOrEmpty(AccessKeyId) ? "none" : "set")}";
}
