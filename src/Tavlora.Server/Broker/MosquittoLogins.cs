using System.Globalization;
using Tavlora.Server.Identity;

namespace Tavlora.Server.Broker;

/// <summary>
/// Hands every session the identity service issues to an external mosquitto's dynamic security, one at a time in
/// the order issued; the administrator's connection is made at the first session and again after a failure, which
/// is written to the error output (never the password or the token).
/// </summary>
internal sealed class MosquittoLogins
{
    private readonly string _host;
    private readonly int _port;
    private readonly string _admin;
    private readonly string _password;
    private readonly SemaphoreSlim _oneAtATime = new(1, 1);
    private MosquittoDynamicSecurity? _security;

    private MosquittoLogins(string host, int port, string admin, string password)
    {
        _host = host;
        _port = port;
        _admin = admin;
        _password = password;
    }

    public static void Attach(WebApplication app, IdentityService identity, string address, string admin, string password)
    {
        var colon = address.LastIndexOf(':');
        if (colon <= 0 || !int.TryParse(address[(colon + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is 0 or > 65535)
            throw new InvalidOperationException($"The value '{address}' at 'Mosquitto:Address' is not host:port.");
        var logins = new MosquittoLogins(address[..colon], port, admin, password);
        identity.SessionIssued += session => _ = logins.Feed(session.Account.UserId, session.IdToken);
        app.Lifetime.ApplicationStopping.Register(() => logins._security?.DisposeAsync().AsTask().ContinueWith(static _ => { }, TaskScheduler.Default));
    }

    private async Task Feed(string userId, string token)
    {
        await _oneAtATime.WaitAsync();
        try
        {
            _security ??= await MosquittoDynamicSecurity.StartAsync(_host, _port, _admin, _password);
            await _security.FeedAsync(userId, token);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or TimeoutException or OperationCanceledException or MQTTnet.Exceptions.MqttCommunicationException)
        {
            Console.Error.WriteLine("Tavlora.Server: the broker login of a user could not be set: " + e.Message);
            if (_security != null)
                await _security.DisposeAsync();
            _security = null;
        }
        finally
        {
            _oneAtATime.Release();
        }
    }
}
