using System.Numerics;

namespace Tavlora.Core.Table.Presenters;

/// <summary>An object a finger can touch that draws itself on its table in the display's world (a piece view's body, a die).</summary>
public abstract partial class InputPresenter
{
    private TableSprite? _ownSprite;

    /// <summary>The sprite that draws the object itself on its table, once drawn.</summary>
    public Tavlora.Engine.Rendering.SpriteRenderer? WorldRenderer => _ownSprite?.renderer;

    /// <summary>Draws the object itself on its table at a table-space pose (nothing is made until it is first shown).</summary>
    protected void DrawOnTable(Tavlora.Engine.Graphics.Sprite? sprite, Vector3 position, Quaternion turn, Vector2 drawnSize,
        Tavlora.Engine.Graphics.Color color, bool shown)
    {
        if (!shown && _ownSprite == null)
            return;
        _ownSprite ??= new TableSprite();
        _ownSprite.Sync(table, name, sprite, position, turn, drawnSize, color, Tavlora.Engine.Rendering.SpriteDrawMode.Simple, shown, 1);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _ownSprite?.Hide();
    }

    protected override void OnDestroy()
    {
        _ownSprite?.Destroy();
        _ownSprite = null;
        base.OnDestroy();
    }

    /// <summary>A copy made from a template draws with a sprite of its own.</summary>
    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        _ownSprite = null;
    }
}
