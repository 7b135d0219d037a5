using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.GameBox.Nodes.Data;

/// <summary>Where a <see cref="GetImageNode"/> takes its image from.</summary>
public enum ImageContext
{
    Icons,
    Player,
    Team,
    Card,
    Editor,
}

/// <summary>An image from one of five sources, taken when the thread passes the node.</summary>
[CreateNodeMenu("Data/Get Image")]
public class GetImageNode : StoredGetterNode
{
    public ImageContext imageFrom;

    /// <summary>The node's own image (the <see cref="ImageContext.Editor"/> source).</summary>
    public Sprite? sprite;

    /// <summary>The icon's name in the game's icon set (the <see cref="ImageContext.Icons"/> source).</summary>
    public string? icon;

    [Output(ShowBackingValue.Never, ConnectionType.Multiple, TypeConstraint.None)]
    public Sprite? output;

    public const string kOutput = "kOutput";

    /// <summary>The icon names the editor offers for <see cref="icon"/>.</summary>
    public IEnumerable<string> possibleIcons => AppAssets.Instance.GameAssets?.spriteAtlas.Keys ?? Enumerable.Empty<string>();

    public override ValidationBloc Validate()
    {
        var incoming = PrevContextSignature?.signature ?? default;
        return imageFrom switch
        {
            ImageContext.Player when !incoming.HasFlag(ContextField.PlayerId) => ValidationBloc.Error("Need player context!"),
            ImageContext.Team when !incoming.HasFlag(ContextField.TeamId) => ValidationBloc.Error("Need team context!"),
            ImageContext.Card => ValidationBloc.Error("Card images come from the piece set's main sprite field"),
            _ => base.Validate(),
        };
    }

    public override void Execute(ContextData context)
    {
        base.Execute(context);
        switch (imageFrom)
        {
            case ImageContext.Icons:
                SetDataValue(kOutput, AppAssets.Instance.GameAssets?.GetIcon(icon), null);
                break;
            case ImageContext.Player:
                // The player's avatar is composed from its parts; until its picture is ready the output reads it
                // from the player when asked (see GetValueInternal).
                SetDataValue(kPlayer, context.PlayerId, null);
                SetDataValue(kOutput, Controller?.GetPlayer(context.PlayerId)?.GetAvatarSprite(), null);
                break;
            case ImageContext.Team:
                SetDataValue(kOutput, AppAssets.Instance.GetSpriteFromName(Controller?.GetTeam(context.TeamId)?.teamImage), null);
                break;
            case ImageContext.Card:
                // Without a piece the previous image stays.
                if (context.PieceController is { } piece)
                {
                    var field = piece.pieceBlock?.pieceMainSpriteField;
                    SetDataValue(kOutput, field == null ? null : piece.GetCustomValue(field) as Sprite, null);
                }
                break;
            default:
                SetDataValue(kOutput, sprite, null);
                break;
        }
    }

    protected override object? GetValueInternal(NNodePort port)
    {
        if (port.fieldName != "output")
            return base.GetValueInternal(port);
        var stored = Stored(kOutput);
        if (stored == null && imageFrom == ImageContext.Player && Stored(kPlayer) is string playerId)
            return Controller?.GetPlayer(playerId)?.GetAvatarSprite();
        return stored;
    }

    /// <summary>The player whose avatar the output shows (the <see cref="ImageContext.Player"/> source).</summary>
    public const string kPlayer = "kPlayer";

    public override string? GetDefaultDescription() => "Get Image from " + imageFrom;
}
