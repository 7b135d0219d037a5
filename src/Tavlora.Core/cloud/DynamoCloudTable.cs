/*
 * Reads and writes table items as JSON text, with ItemJson converting to and from the service's
 * attribute values. DynamoCloudClient owns one service client and hands it to each table it opens,
 * so disposing it ends those tables' access too. Conditional writes report an unmet condition as
 * false, while other service errors reach the caller. Updates at a nested path are tried directly
 * first; only when the service refuses the path are the parent maps created, outermost first, and
 * the update repeated. CounterExpression supplies the placeholders, which must match between an
 * expression and its name table.
 */
using System.Globalization;
using Amazon.DynamoDBv2;
using Amazon.DynamoDBv2.Model;
using Amazon.Runtime;

namespace Tavlora.Core.Cloud;

/// <summary>The key-value table service (Amazon DynamoDB, or a service that speaks its protocol at another address).</summary>
public sealed class DynamoCloudClient : ICloudTableClient, IDisposable
{
    private readonly AmazonDynamoDBClient _client;

    /// <summary>A client of the service with the settings' credentials, region and address.</summary>
    /// <exception cref="InvalidOperationException">The settings hold no credentials.</exception>
    public DynamoCloudClient(CloudSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (string.IsNullOrEmpty(settings.AccessKeyId) || string.IsNullOrEmpty(settings.SecretAccessKey))
            throw new InvalidOperationException("The table service needs an access key id and a secret access key in the settings.");
        var config = new AmazonDynamoDBConfig { AuthenticationRegion = settings.Region, MaxErrorRetry = 2 };
        // The SDK treats ServiceURL and RegionEndpoint as alternatives, so only one is set. With a
        // custom address the region still matters, because AuthenticationRegion goes into the
        // request signature.
        if (settings.TableServiceUrl != null)
            config.ServiceURL = settings.TableServiceUrl.ToString();
        else
            config.RegionEndpoint = Amazon.RegionEndpoint.GetBySystemName(settings.Region);
        _client = new AmazonDynamoDBClient(new BasicAWSCredentials(settings.AccessKeyId, settings.SecretAccessKey), config);
    }

    /// <summary>The service client itself.</summary>
    public IAmazonDynamoDB Service => _client;

    /// <inheritdoc />
    public ICloudTable OpenTable(string tableName) => new DynamoCloudTable(_client, tableName);

    /// <inheritdoc />
    public void Dispose() => _client.Dispose();
}

/// <summary>One table of the key-value table service.</summary>
public sealed class DynamoCloudTable(IAmazonDynamoDB client, string tableName) : ICloudTable
{
    /// <summary>
    /// Part of the service's error text, compared without regard to case. The path error has no
    /// exception type of its own, so if this text stops matching, missing maps are no longer
    /// created and the error goes to the caller.
    /// </summary>
    private const string InvalidPath = "document path provided in the update expression is invalid";

    /// <inheritdoc />
    public string TableName { get; } = !string.IsNullOrEmpty(tableName) ? tableName : throw new ArgumentException("A table needs a name.", nameof(tableName));

    /// <inheritdoc />
    public Task PutItem(string json) =>
        client.PutItemAsync(new PutItemRequest { TableName = TableName, Item = ItemJson.ToItem(json) });

    /// <inheritdoc />
    public Task<bool> PutItemIfAbsent(string json) =>
        PutConditional(json, "attribute_not_exists(#pk)", new Dictionary<string, string> { ["#pk"] = "pk" }, null);

    /// <inheritdoc />
    public Task<bool> PutItemIfAttribute(string json, string attribute, string? expected)
    {
        ArgumentException.ThrowIfNullOrEmpty(attribute);
        var names = new Dictionary<string, string> { ["#pk"] = "pk", ["#a"] = attribute };
        // Both conditions need an existing item. A null expectation accepts an attribute that is
        // missing or stored as the null type; any other is compared as a string, so an expected
        // "5" does not match a stored number 5.
        return expected == null
            ? PutConditional(json, "attribute_exists(#pk) AND (attribute_not_exists(#a) OR attribute_type(#a, :null))", names, new() { [":null"] = new() { S = "NULL" } })
            : PutConditional(json, "attribute_exists(#pk) AND #a = :v", names, new() { [":v"] = new() { S = expected } });
    }

    /// <summary>
    /// Shared by the conditional puts: the service checks the condition and writes in one atomic
    /// step, so of two racing PutItemIfAbsent calls for one key only one gets true. Pass null
    /// values when the condition uses no value placeholder.
    /// </summary>
    private async Task<bool> PutConditional(string json, string condition, Dictionary<string, string> names, Dictionary<string, AttributeValue>? values)
    {
        try
        {
            await client.PutItemAsync(new PutItemRequest
            {
                TableName = TableName,
                Item = ItemJson.ToItem(json),
                ConditionExpression = condition,
                ExpressionAttributeNames = names,
                ExpressionAttributeValues = values,
            }).ConfigureAwait(false);
            return true;
        }
        catch (ConditionalCheckFailedException)
        {
            return false;
        }
    }

    /// <inheritdoc />
    public async Task<string?> GetItem(string pk, string sk)
    {
        var response = await client.GetItemAsync(new GetItemRequest { TableName = TableName, Key = Key(pk, sk) }).ConfigureAwait(false);
        // A missing item can arrive as null or as an empty map, depending on the SDK; the pattern
        // turns both into null.
        return response.Item is { Count: > 0 } item ? ItemJson.ToJson(item) : null;
    }

    /// <inheritdoc />
    public Task DeleteItem(string pk, string sk) =>
        client.DeleteItemAsync(new DeleteItemRequest { TableName = TableName, Key = Key(pk, sk) });

    /// <inheritdoc />
    public async Task<CloudPage> Query(string pk, string? skPrefix, bool backwards, string? startToken)
    {
        var request = new QueryRequest
        {
            TableName = TableName,
            ScanIndexForward = !backwards,
            ExpressionAttributeNames = new Dictionary<string, string> { ["#pk"] = "pk" },
            ExpressionAttributeValues = new Dictionary<string, AttributeValue> { [":pk"] = new() { S = pk } },
            KeyConditionExpression = "#pk = :pk",
        };
        // The sort key placeholders are added only together with the condition that uses them,
        // since the service refuses a request that defines unused names or values. Without a
        // prefix the whole partition is read.
        if (!string.IsNullOrEmpty(skPrefix))
        {
            request.ExpressionAttributeNames["#sk"] = "sk";
            request.ExpressionAttributeValues[":sk"] = new AttributeValue { S = skPrefix };
            request.KeyConditionExpression += " AND begins_with(#sk, :sk)";
        }
        // The token is the last key of the previous page; it fits only a query with the same pk,
        // prefix and direction.
        if (startToken != null)
            request.ExclusiveStartKey = DecodeToken(startToken);
        var response = await client.QueryAsync(request).ConfigureAwait(false);
        var items = (response.Items ?? []).Select(ItemJson.ToJson).ToList();
        // A null token marks the last page. The service cuts pages by size, so the number of items
        // does not tell whether more follow.
        var next = response.LastEvaluatedKey is { Count: > 0 } last ? EncodeToken(last) : null;
        return new CloudPage(items, next);
    }

    /// <inheritdoc />
    /// <remarks>
    /// The service refuses a nested path whose maps do not exist yet; the missing maps are then made one level after
    /// the other (each only when still missing, so concurrent writers agree) and the addition is applied again.
    /// </remarks>
    public async Task IncrementCounter(string pk, string sk, IReadOnlyList<string> path, long value)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            // Trying the addition first costs one request when the maps exist. A refused path
            // changes nothing, so repeating the addition below does not count it twice.
            await Update(pk, sk, path, CounterExpression.For(path.Count), Values(value)).ConfigureAwait(false);
        }
        catch (AmazonDynamoDBException e) when (path.Count > 1 && e.Message.Contains(InvalidPath, StringComparison.OrdinalIgnoreCase))
        {
            // Parents must exist before their children, and the last part is left to the addition.
            // For the path a, b, c, depth 1 makes a, depth 2 makes a.b, and the counter c is then
            // written inside it.
            for (var depth = 1; depth < path.Count; depth++)
            {
                var p = CounterExpression.Path(depth);
                // IsMSet makes the SDK send the empty map as a map value; an empty collection
                // alone can be taken for an unset one.
                var empty = new Dictionary<string, AttributeValue> { [":empty"] = new() { M = [], IsMSet = true } };
                // Only the first parts of the path are passed, so that the name table holds just
                // the placeholders this expression uses. An existing map is kept with its
                // contents.
                await Update(pk, sk, path.Take(depth).ToList(), "SET " + p + " = if_not_exists(" + p + ", :empty)", empty).ConfigureAwait(false);
            }
            await Update(pk, sk, path, CounterExpression.For(path.Count), Values(value)).ConfigureAwait(false);
        }
    }

    /// <inheritdoc />
    /// <remarks>Missing maps on the way are made first, each only when the item exists and the map is still missing.</remarks>
    public async Task<bool> RaiseNumber(string pk, string sk, IReadOnlyList<string> path, ulong value)
    {
        ArgumentNullException.ThrowIfNull(path);
        var target = CounterExpression.Path(path.Count);
        var values = new Dictionary<string, AttributeValue> { [":value"] = new() { N = value.ToString(CultureInfo.InvariantCulture) } };
        // Only a strictly larger number is written: with 10 stored, 10 gives false and 11 gives
        // true. A number not there yet counts as lower, but a missing item gives false and is not
        // created.
        var raise = "attribute_exists(#pk) AND (attribute_not_exists(" + target + ") OR " + target + " < :value)";
        try
        {
            await Conditional(pk, sk, path, "SET " + target + " = :value", raise, values).ConfigureAwait(false);
            return true;
        }
        catch (ConditionalCheckFailedException)
        {
            return false;
        }
        catch (AmazonDynamoDBException e) when (path.Count > 1 && e.Message.Contains(InvalidPath, StringComparison.OrdinalIgnoreCase))
        {
        }
        // Reached only when the path was refused, which means the condition held but a parent map
        // was missing. The condition is checked again at the final write, because another writer
        // may have stored a higher number meanwhile.
        try
        {
            for (var depth = 1; depth < path.Count; depth++)
            {
                var p = CounterExpression.Path(depth);
                var empty = new Dictionary<string, AttributeValue> { [":empty"] = new() { M = [], IsMSet = true } };
                // An update creates a missing item by default; this condition prevents that, so an
                // item deleted in between ends in false.
                await Conditional(pk, sk, path.Take(depth).ToList(), "SET " + p + " = if_not_exists(" + p + ", :empty)", "attribute_exists(#pk)", empty).ConfigureAwait(false);
            }
            await Conditional(pk, sk, path, "SET " + target + " = :value", raise, values).ConfigureAwait(false);
            return true;
        }
        catch (ConditionalCheckFailedException)
        {
            return false;
        }
    }

    private Task<UpdateItemResponse> Conditional(string pk, string sk, IReadOnlyList<string> path, string expression, string condition, Dictionary<string, AttributeValue> values)
    {
        // Placeholders let a part contain a dot or be a reserved word and still count as one name.
        // "#pk" is added for the conditions, so each condition passed here has to use it.
        var names = CounterExpression.Names(path).ToDictionary(n => n.Placeholder, n => n.Part, StringComparer.Ordinal);
        names["#pk"] = "pk";
        return client.UpdateItemAsync(new UpdateItemRequest
        {
            TableName = TableName,
            Key = Key(pk, sk),
            UpdateExpression = expression,
            ConditionExpression = condition,
            ExpressionAttributeNames = names,
            ExpressionAttributeValues = values,
        });
    }

    /// <summary>
    /// Carries no condition, so the service creates the item when the key is missing;
    /// IncrementCounter relies on this to start counters on new items.
    /// </summary>
    private Task<UpdateItemResponse> Update(string pk, string sk, IReadOnlyList<string> path, string expression, Dictionary<string, AttributeValue> values) =>
        client.UpdateItemAsync(new UpdateItemRequest
        {
            TableName = TableName,
            Key = Key(pk, sk),
            UpdateExpression = expression,
            ExpressionAttributeNames = CounterExpression.Names(path).ToDictionary(n => n.Placeholder, n => n.Part, StringComparer.Ordinal),
            ExpressionAttributeValues = values,
            ReturnValues = ReturnValue.UPDATED_NEW,
        });

    private static Dictionary<string, AttributeValue> Values(long value) => new()
    {
        [":increment"] = new() { N = value.ToString(CultureInfo.InvariantCulture) },
        [":start"] = new() { N = "0" },
    };

    private static Dictionary<string, AttributeValue> Key(string pk, string sk) => new()
    {
        ["pk"] = new() { S = pk },
        ["sk"] = new() { S = sk },
    };

    /// <summary>
    /// Tokens are the key in ItemJson's form, and DecodeToken must restore the same attributes and
    /// types for the next page to start at the right place.
    /// </summary>
    private static string EncodeToken(Dictionary<string, AttributeValue> key) => ItemJson.ToJson(key);

    private static Dictionary<string, AttributeValue> DecodeToken(string token) => ItemJson.ToItem(token);
}

/// <summary>The update expression of a counter at a nested path: placeholders "#map0", "#map1" … for the path's parts.</summary>
public static class CounterExpression
{
    /// <summary>"SET p = if_not_exists(p, :start) + :increment" for the placeholder path p of <paramref name="parts"/> parts.</summary>
    public static string For(int parts)
    {
        // Reading and adding happen in one update on the server, so concurrent additions are not
        // lost. With an increment of 5, a missing counter becomes 0 + 5 = 5 and a stored 7 becomes
        // 12.
        var p = Path(parts);
        return "SET " + p + " = if_not_exists(" + p + ", :start) + :increment";
    }

    /// <summary>The placeholders of the first <paramref name="parts"/> parts joined with ".": "#map0.#map1".</summary>
    public static string Path(int parts) =>
        string.Join(".", Enumerable.Range(0, parts).Select(i => string.Format(CultureInfo.InvariantCulture, "#map{0}", i)));

    /// <summary>Each placeholder with the part it stands for, in path order.</summary>
    public static IEnumerable<(string Placeholder, string Part)> Names(IReadOnlyList<string> path) =>
        path.Select((part, i) => (string.Format(CultureInfo.InvariantCulture, "#map{0}", i), part));
}
