using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.ColonyGame;

public partial class Catano
{
    /// <summary>Builds the table for the presenter's scene controller once the table is drawn.</summary>
    protected override void BuildBoard(SceneObject root)
    {
        if (frontend is CatanoFrontend scene)
            CatanoScene.Build(this, scene, root);
    }

    /// <summary>Builds the table when the presenter's table is drawn now and was not before; true when it was built now.</summary>
    internal bool BuildTableIfDue()
    {
        if (SceneObject.Exists(boardRoot) || frontend is not CatanoFrontend)
            return false;
        return EnsureBoard();
    }
}
