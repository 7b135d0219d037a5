namespace Tavlora.Server;

/// <summary>
/// What the cloud functions, the identity service and the embedded broker allow one caller; bound from the
/// "Limits" configuration section, so each bound and rate is a setting with a default.
/// </summary>
public sealed class ServiceLimits
{
    /// <summary>The highest best score one player may raise in another player's record.</summary>
    public long MaxBestScore { get; set; } = 1_000_000;

    /// <summary>Bytes of the records one user has written (wherever they lie) in a table of the record store.</summary>
    public long UserRecordBytes { get; set; } = 16 * 1024 * 1024;

    /// <summary>Counter increments and best-score raises one user may make in a minute.</summary>
    public int NumberUpdatesPerUser { get; set; } = 120;

    /// <summary>Counter increments and best-score raises the users of one network address beyond loopback may make in a minute.</summary>
    public int NumberUpdatesPerAddress { get; set; } = 480;

    /// <summary>
    /// Matches of one game whose counts one user may add in a minute (its counters' rises and its leaderboard
    /// entries), and four times as many for the users of one network address beyond loopback: no faster than the
    /// game's matches can be played.
    /// </summary>
    public int MatchesPerMinute { get; set; } = 6;

    /// <summary>Referrals the users of one network address beyond loopback may count in a day.</summary>
    public int ReferralsPerAddress { get; set; } = 5;

    /// <summary>New accounts, anonymous and by e-mail together, the clients of one network address beyond loopback may make in a day.</summary>
    public int AnonymousAccountsPerAddress { get; set; } = 20;

    /// <summary>Bytes of the records the users of one network address beyond loopback have written in a table of the record store.</summary>
    public long AddressRecordBytes { get; set; } = 64 * 1024 * 1024;

    /// <summary>Public room listings in all.</summary>
    public int MaxRoomListings { get; set; } = 1000;

    /// <summary>Public room listings of one user.</summary>
    public int ListingsPerUser { get; set; } = 4;

    /// <summary>Public room listings of the users of one network address.</summary>
    public int ListingsPerClient { get; set; } = 16;

    /// <summary>How long a public room listing lasts unless its host renews it.</summary>
    public TimeSpan ListingLifetime { get; set; } = TimeSpan.FromMinutes(10);

    /// <summary>The largest message the embedded broker takes, in bytes; a larger one ends its connection.</summary>
    public int MqttMessageBytes { get; set; } = 512 * 1024;

    /// <summary>
    /// The largest packet the embedded broker reads, in bytes, judged from its fixed header before its body is read;
    /// a larger one ends its connection.
    /// </summary>
    public int MqttPacketBytes { get; set; } = 520 * 1024;

    /// <summary>Bytes of the retained messages of one user at the embedded broker.</summary>
    public long MqttRetainedBytes { get; set; } = 4 * 1024 * 1024;

    /// <summary>Bytes of the retained messages of the users of one network address beyond loopback at the embedded broker.</summary>
    public long MqttRetainedBytesPerAddress { get; set; } = 8 * 1024 * 1024;

    /// <summary>Bytes of the retained messages of all users at the embedded broker.</summary>
    public long MqttRetainedTotal { get; set; } = 64 * 1024 * 1024;

    /// <summary>Rooms one user hosts at once at the embedded broker.</summary>
    public int MqttRoomsPerUser { get; set; } = 4;

    /// <summary>How long a room's host may be away from the embedded broker and still keep its room.</summary>
    public TimeSpan MqttRoomHostGrace { get; set; } = TimeSpan.FromMinutes(2);

    /// <summary>Topics with a retained message of one user at the embedded broker.</summary>
    public int MqttRetained { get; set; } = 256;

    /// <summary>Connections of one user at the embedded broker.</summary>
    public int MqttConnections { get; set; } = 8;

    /// <summary>How long the embedded broker waits for a new connection's CONNECT.</summary>
    public TimeSpan MqttConnectWait { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>How long an HTTP connection may stay silent, between requests or amid a request's headers, before it is closed.</summary>
    public TimeSpan SilentConnection { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Wrong passwords for one address within <see cref="ThrottleWindow"/> before its sign-ins are held back.</summary>
    public int SignInFailures { get; set; } = 5;

    /// <summary>Password-reset mails one client asks for one e-mail address within <see cref="ThrottleWindow"/>.</summary>
    public int ResetsPerAddress { get; set; } = 3;

    /// <summary>Password-reset mails sent to one e-mail address in an hour, whoever asks for them.</summary>
    public int ResetMailsPerHour { get; set; } = 10;

    /// <summary>Sign-ins, sign-ups and resets of one client (its network address) within <see cref="ThrottleWindow"/>.</summary>
    public int AuthPerClient { get; set; } = 60;

    /// <summary>The window the sign-in, sign-up and reset attempts are counted in.</summary>
    public TimeSpan ThrottleWindow { get; set; } = TimeSpan.FromMinutes(1);

    /// <summary>The first hold of an address or client that tried too often; each further one doubles.</summary>
    public TimeSpan ThrottleBackOff { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>The longest hold.</summary>
    public TimeSpan MaxBackOff { get; set; } = TimeSpan.FromMinutes(15);

    /// <summary>How long a voice session lasts unused.</summary>
    public TimeSpan VoiceSessionIdle { get; set; } = TimeSpan.FromHours(1);

    /// <summary>Voice sessions one user holds at once; a new one ends the oldest.</summary>
    public int VoiceSessions { get; set; } = 4;

    /// <summary>Voice packets one member's socket may send a second (a packet carries 20 ms of sound); more are dropped.</summary>
    public int VoicePacketsPerSecond { get; set; } = 60;

    /// <summary>Bytes of voice one member's socket may send a second; more are dropped.</summary>
    public int VoiceBytesPerSecond { get; set; } = 8000;

    /// <summary>Connections the services of the process hold at once (held under its open-file limit), HTTP, broker and relay together.</summary>
    public int Connections { get; set; } = 8192;

    /// <summary>Of <see cref="Connections"/>, those of one network address beyond loopback (at most a quarter of them).</summary>
    public int ConnectionsPerAddress { get; set; } = 64;

    /// <summary>New documents one user may make in a day over HTTP.</summary>
    public int DocumentsPerUser { get; set; } = 64;

    /// <summary>New documents the users of one network address beyond loopback may make in a day over HTTP.</summary>
    public int DocumentsPerAddress { get; set; } = 256;

    /// <summary>Merges one user may make in a minute over HTTP.</summary>
    public int DocumentMergesPerUser { get; set; } = 60;

    /// <summary>Pushes one user may send within a minute.</summary>
    public int PushesPerSender { get; set; } = 30;
}
