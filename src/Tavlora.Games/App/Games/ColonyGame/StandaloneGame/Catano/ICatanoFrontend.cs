namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>The scene that shows a settlement match: the presenter hands it its hooks.</summary>
public interface ICatanoFrontend
{
    void Setup(Catano game);

    void RefreshBeforeExecution();

    void Refresh();

    void RequestBotAction();
}
