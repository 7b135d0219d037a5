using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Games.App.Games.Kit.Ludo;
using Tavlora.Games.App.Games.Kit.TicTac;

namespace Tavlora.Games.App.Games.Kit;

/// <summary>Puts the move record and the moves of the games written in code on the encoding's allow-list,
/// under the names their streams carry.</summary>
public static class KitTypes
{
    /// <summary>The library name the moves' streams carry.</summary>
    public const string GamesLibrary = "Tavlora.Games, Version=0.0.0.0, Culture=neutral, PublicKeyToken=null";

    private static readonly Lazy<bool> Done = new(() =>
    {
        NrbfTypeRegistry.RegisterStoredName<StandaloneGameActionRpcData>("StandaloneGameActionRpcData", "App");
        NrbfTypeRegistry.RegisterStoredName<Tictactoe.Play>("Tavlora.Games.TicTac.Tictactoe+Play", GamesLibrary);
        NrbfTypeRegistry.RegisterStoredName<Play>("Tavlora.Games.Ludo.Play", GamesLibrary);
        return true;
    });

    /// <summary>Registers once; safe to call from anywhere, any number of times.</summary>
    public static void Register() => _ = Done.Value;
}
