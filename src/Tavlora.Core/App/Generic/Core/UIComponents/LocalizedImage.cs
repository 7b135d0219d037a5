using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>An image whose owner sets its picture; every change is announced with the new picture.</summary>
public class LocalizedImage : ImageElement, IDisposable
{
    public const string kDefaultAssetTable = "GamesAssetTable";

    /// <summary>The localised asset table the image belongs to (drawing does not depend on it).</summary>
    public string tableKey { get; set; } = kDefaultAssetTable;

    /// <summary>Raised after every change with the picture now shown.</summary>
    public EventTrigger<Sprite?> OnImageChange { get; } = new();

    public void SetSprite(Sprite? image)
    {
        Sprite = image;
        OnImageChange.Trigger(Sprite);
    }

    public void SetTexture(Texture? texture) => SetSprite(texture == null ? null : new Sprite(texture));

    public void Dispose() => GC.SuppressFinalize(this);

    /// <summary>The image's markup attributes.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("LocalizedImage", static () => new LocalizedImage(), (nameof(tableKey), "table-key"));
    }
}
