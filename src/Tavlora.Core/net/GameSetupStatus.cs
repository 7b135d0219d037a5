namespace Tavlora.Core.Net;

/// <summary>The room setup's verdict on whether a match may start.</summary>
public enum GameSetupStatus
{
    IsEmpty = 0,
    NoGameSelected = 1,
    ThisDeviceMustBeSharedToPlay = 2,
    SetupIsWrong = 3,
    ReadyToPlay = 4,
}
