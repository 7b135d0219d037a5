using Tavlora.Engine.Loop;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>The settlement scene controller; the rules stamp on it when they last executed a move.</summary>
/// <remarks>Partial: the scene's own part adds the controller itself.</remarks>
public partial class CatanoFrontend
{
    private sealed class Stamp
    {
        public float Value;
    }

    /// <summary>The frame time at which the latest move was executed on this device.</summary>
    public static float LastAnimationTime
    {
        get => StampOf?.Value ?? 0f;
        set
        {
            if (StampOf is { } stamp)
                stamp.Value = value;
        }
    }

    private static Stamp? StampOf => MainLoop.Current?.Item(static _ => new Stamp());
}
