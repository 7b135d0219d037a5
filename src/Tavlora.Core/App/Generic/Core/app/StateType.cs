namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>The three application states.</summary>
public enum StateType
{
    Boot = 0,
    App = 1,
    Game = 2,
}
