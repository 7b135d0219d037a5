using Tavlora.Engine.Graphics;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>An image for one language.</summary>
public sealed class LocalizedSpritePair
{
    public AppLanguage language;
    public Sprite? sprite;
}
