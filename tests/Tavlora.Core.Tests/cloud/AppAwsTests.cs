/*
 * Checks how AppAws opens its tables, using a fake client that records each table name it is asked
 * for. The first test counts the clients made by the factory of its own AppAws. The second uses
 * the shared AppAws.Instance and therefore resets it before and after.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>The table handles of the cloud access system.</summary>
[Collection(Tavlora.Core.Tests.App.Generic.Core.App.ShellCollection.Name)]
public sealed class AppAwsTests
{
    private sealed class Opening : ICloudTableClient
    {
        public List<string> Opened { get; } = [];

        public ICloudTable OpenTable(string tableName)
        {
            Opened.Add(tableName);
            // The null client is enough because the tests look at a handle's identity and
            // TableName and send no request.
            return new DynamoCloudTable(null!, tableName);
        }
    }

    [Fact]
    public async Task Handles_open_once_each_and_a_load_makes_a_fresh_client()
    {
        var clients = new List<Opening>();
        var aws = new AppAws();
        aws.Configure(new CloudSettings { ProductionTable = "P", DevelopmentTable = "D", SecretAccessKey = "s3cr3t" }, _ =>
        {
            var client = new Opening();
            clients.Add(client);
            return client;
        });
        await aws.Load();
        await aws.ResetLoading();
        Assert.Equal(2, clients.Count);
        // Loading opened the production table alone; "D" was configured but not asked for.
        Assert.Equal(["P"], clients[0].Opened);
        Assert.DoesNotContain("s3cr3t", aws.Settings.ToString(), StringComparison.Ordinal);
        Assert.Equal("P", aws.Settings.ProductionTable);
    }

    [Fact]
    public void The_named_tables_are_opened_on_first_use_and_kept()
    {
        var client = new Opening();
        AppAws.Instance.ResetInstance();
        try
        {
            AppAws.Instance.Configure(new CloudSettings(), _ => client);
            Assert.Same(AppAws.DynamoProd, AppAws.DynamoProd);
            Assert.Same(AppAws.DynamoDev, AppAws.DynamoDev);
            Assert.Equal("Tavlora-prod", AppAws.Dynamo.TableName);
            // Five reads give three openings: DynamoProd and DynamoDev each keep their handle,
            // while Dynamo opens the production table once more for its own.
            Assert.Equal(["Tavlora-prod", "Tavlora-dev", "Tavlora-prod"], client.Opened);
        }
        finally
        {
            AppAws.Instance.ResetInstance();
        }
    }

    [Fact]
    public void The_table_service_needs_credentials_from_the_settings() =>
        Assert.Throws<InvalidOperationException>(() => new DynamoCloudClient(new CloudSettings()));
}
