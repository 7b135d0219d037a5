namespace Tavlora.Core.Social;

/// <summary>What the application uses of a voice-chat service.</summary>
public interface IVoiceService
{
    /// <summary>Registers the provider the service asks for every access token.</summary>
    void SetTokenProvider(VoiceTokenProvider provider);

    Task Initialize();

    bool IsSignedIn { get; }

    Task SignIn(bool textToSpeech);

    event Action<VoiceParticipant>? ParticipantAdded;

    event Action<VoiceParticipant>? ParticipantRemoved;

    /// <summary>The channels the device is in, by name, with their participants.</summary>
    IReadOnlyDictionary<string, IReadOnlyList<VoiceParticipant>> ActiveChannels { get; }

    Task JoinGroupChannel(string channelName, bool audioOnly);

    Task LeaveChannel(string channelName);

    /// <summary>Sends the microphone into one channel, or into none.</summary>
    Task SetTransmissionMode(string? singleChannel);

    /// <summary>The channel the microphone goes to, or none.</summary>
    string? TransmittingChannel { get; }

    /// <summary>Whether the device's audio is on but it has no microphone, so that the others cannot hear it.</summary>
    Task<bool> MicrophoneMissing();
}

/// <summary>One participant of a voice channel.</summary>
public sealed class VoiceParticipant(string userId, string channelName, bool isSelf)
{
    public string UserId { get; } = userId;

    public string ChannelName { get; } = channelName;

    public bool IsSelf { get; } = isSelf;

    private volatile bool _mutedLocally;

    /// <summary>True while this device does not play the participant.</summary>
    public bool IsMutedLocally => _mutedLocally;

    public void MuteLocally() => _mutedLocally = true;

    public void UnmuteLocally() => _mutedLocally = false;
}
