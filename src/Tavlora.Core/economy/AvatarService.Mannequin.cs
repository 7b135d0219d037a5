using System.Globalization;
using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Economy;

/// <summary>Previews of one part on the bare mannequin, in the colours the local player wears.</summary>
public sealed partial class AvatarService
{
    /// <summary>The picture key of a part preview, before the quality suffix.</summary>
    public const string kMannequinKey = "mannequin_{0}_{1}{2}{3}";

    /// <summary>
    /// How a view showing one part zooms in on it, by body part name: the scale, then the translation. Body parts
    /// without an entry are shown unscaled and in place.
    /// </summary>
    public readonly Dictionary<string, (Vector2 Scale, Vector2 Translation)> zoomInfos = new(StringComparer.Ordinal)
    {
        [nameof(AvatarPartEnum.mouth)] = (new Vector2(3, 3), new Vector2(-30, -50)),
        [nameof(AvatarPartEnum.eyes)] = (new Vector2(1.5f, 1.5f), new Vector2(-8, 0)),
        [nameof(AvatarPartEnum.eyebrows)] = (new Vector2(1.5f, 1.5f), new Vector2(-5, 5)),
        [nameof(AvatarPartEnum.nose)] = (new Vector2(2.5f, 2.5f), new Vector2(-30, -25)),
    };

    /// <summary>
    /// <paramref name="avatarPart"/> in the palette the local player's avatar uses for its body part (for a nose,
    /// facial marks, eyebrows or beard that of the face or hair, as the string holds it); no palette when the local
    /// player has no well-formed avatar string or wears no part of that body part.
    /// </summary>
    public async Task<AvatarComposition> GetCompositionWithUserColor(AvatarPart avatarPart)
    {
        ArgumentNullException.ThrowIfNull(avatarPart);
        AvatarColorPalette? palette = null;
        var own = AppLocal.Instance.LocalProfile?.avatarString;
        if (IsCorrectAvatarString(own))
        {
            var compositions = await GetAvatarCompositions(own!);
            palette = compositions.FirstOrDefault(c => c.part != null && c.part.BodyPart == avatarPart.BodyPart)?.colorPalette;
        }
        return new AvatarComposition(avatarPart.BodyPart, avatarPart, palette);
    }

    /// <summary>The preview of <paramref name="avatarPart"/> on the mannequin in the local player's colours.</summary>
    public async Task<Sprite?> GetPartWithMannequin(AvatarPart avatarPart) =>
        await GetPartWithMannequin(await GetCompositionWithUserColor(avatarPart));

    /// <summary>The preview of one composition on the mannequin, composed once per part, palette and quality.</summary>
    public Task<Sprite?> GetPartWithMannequin(AvatarComposition composition)
    {
        ArgumentNullException.ThrowIfNull(composition);
        var name = MannequinKey(composition);
        return GetSpriteUsingCache(name, () => CreatePartWithMannequin(name, composition));
    }

    /// <summary>The picture key of a composition's preview, before the quality suffix.</summary>
    public static string MannequinKey(AvatarComposition composition)
    {
        ArgumentNullException.ThrowIfNull(composition);
        return string.Format(CultureInfo.InvariantCulture, kMannequinKey, composition.bodyPart, composition.part?.name ?? "", kColorConcant, composition.colorPalette?.name ?? "");
    }

    /// <summary>
    /// Composes the mannequin of the device's quality with the composition over it (the mannequin keeps its own
    /// colours). Without a mannequin picture the part is composed alone; a special part, which replaces the whole
    /// avatar, shows alone too.
    /// </summary>
    public Task<Sprite?> CreatePartWithMannequin(string name, AvatarComposition composition)
    {
        ArgumentNullException.ThrowIfNull(composition);
        var data = Data;
        var mannequin = data?.avatarMannequinMedium;
        if (AppQuality.QualityIsHigh())
            mannequin = data?.avatarMannequinBig;
        if (AppQuality.QualityIsLow())
            mannequin = data?.avatarMannequinSmall;
        var layers = new List<AvatarComposition>(2);
        if (mannequin != null && composition.bodyPart != AvatarPartEnum.special)
            layers.Add(new AvatarComposition(composition.bodyPart, new AvatarPart(mannequin), null));
        layers.Add(composition);
        return CreateSpriteFromComposition(name, layers);
    }
}
