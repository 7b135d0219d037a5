using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Social;

namespace Tavlora.App;

/// <summary>
/// The JSON reader's descriptions of the records the boot and the menu read. The reader builds each description by
/// reflection the first time it meets a type, and keeps it for the process; <see cref="Prepare"/> builds them
/// beforehand, on a background thread at the start, so that the boot's first reads do not.
/// </summary>
internal static class RecordContracts
{
    /// <summary>The records read on the way to the menu: the account, the wallet and store, the settings and the catalogue.</summary>
    private static readonly Type[] StartRecords =
    [
        typeof(User), typeof(Profile), typeof(Role), typeof(UserTag), typeof(UserDevice),
        typeof(Wallet), typeof(StoreItem), typeof(BaseTemplateItem), typeof(Tavlora.Core.Economy.AppOffers), typeof(AvatarPart), typeof(AvatarColorPalette),
        typeof(AppConfig), typeof(ABTestData), typeof(Survey), typeof(GameInfo), typeof(GamesCatalog), typeof(NewsSpotlight),
        typeof(EmojiData), typeof(AppScreensData),
    ];

    /// <summary>Builds the descriptions of the start's records, of their lists and of the types their members hold.</summary>
    public static void Prepare()
    {
        var resolver = JsonSerializer.CreateDefault().ContractResolver;
        var seen = new HashSet<Type>();
        foreach (var type in StartRecords)
        {
            Visit(resolver, type, seen);
            Visit(resolver, typeof(List<>).MakeGenericType(type), seen);
        }
    }

    private static void Visit(IContractResolver resolver, Type? type, HashSet<Type> seen)
    {
        if (type == null || type.IsPrimitive || type == typeof(string) || type.ContainsGenericParameters || !seen.Add(type))
            return;
        switch (resolver.ResolveContract(type))
        {
            case JsonObjectContract record:
                foreach (var property in record.Properties)
                    Visit(resolver, property.PropertyType, seen);
                break;
            case JsonArrayContract list:
                Visit(resolver, list.CollectionItemType, seen);
                break;
            case JsonDictionaryContract map:
                Visit(resolver, map.DictionaryKeyType, seen);
                Visit(resolver, map.DictionaryValueType, seen);
                break;
        }
    }
}
