namespace Tavlora.Games.App.Games.Property;

/// <summary>The screen of the game as the host's presenter reaches it.</summary>
public abstract class IPolypolyFrontend
{
    public abstract void RefreshBeforeExecution();

    public abstract void Refresh();

    public abstract void Bind(Polypoly polypoly);

    public abstract void RequestBotAction();
}
