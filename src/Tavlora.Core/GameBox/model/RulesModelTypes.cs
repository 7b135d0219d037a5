using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.Table.Pieces;

namespace Tavlora.Core.GameBox.Model;

/// <summary>
/// Puts the value sources' stored records on the encoding's allow-list and adds their slot rules.
/// </summary>
internal static class RulesModelTypes
{
    private static readonly object Gate = new();
    private static bool _registered;

    public static void Register()
    {
        lock (Gate)
        {
            if (_registered)
            {
                return;
            }

            _registered = true;
        }

        NrbfTypeRegistry.Register<CustomRulesData>();
        NrbfTypeRegistry.Register<DataReference_Constant>();
        NrbfTypeRegistry.Register<DataReference_Condition>();
        NrbfTypeRegistry.Register<DataReference_Expression>();
        NrbfTypeRegistry.Register<SourceScope>();
        NrbfTypeRegistry.Register<ListDataReturn>();
        NrbfTypeRegistry.Register<EntityTypeEnum>();
        NrbfTypeRegistry.Register<PieceToReturnEnum>();
        NrbfTypeRegistry.Register<PoolReturnEnum>();
        NrbfTypeRegistry.Register<CustomFieldTypeEnum>();
        NrbfTypeRegistry.Register<CustomFieldType>();
        NrbfTypeRegistry.Register<CustomDataDefinition>();
        NrbfTypeRegistry.Register<CustomDataField>();
        NrbfTypeRegistry.Register<CustomDataFieldPicker>();

        // Value sources and their context lists are built only by the slot rules below, which check every entry
        // they read; game definitions store lists of value sources inside contexts under a type tag, so a tag may
        // name them, but only in a slot that declares them. The other names here are expected types: a stream may
        // name them, never make them.
        NrbfTypeRegistry.RegisterSlotBuilt(typeof(DataReference));
        NrbfTypeRegistry.RegisterSlotBuilt(typeof(List<DataReference>));
        NrbfTypeRegistry.RegisterSlotBuilt(typeof(List<IDataReference_Context>));
        NrbfTypeRegistry.RegisterName(typeof(IDataReference_Context));
        NrbfTypeRegistry.RegisterName(typeof(List<PieceController>));
        NrbfTypeRegistry.RegisterName(typeof(PieceController[]));
        // The piece controllers' names are found with the blocks' and engines' (ModelTypes.RegisterModelNames).

        SerializerExtension.RegisterSlotCodec(new RulesModelSlotCodec());
    }

    /// <summary>Lets stored names name <paramref name="type"/> when it is a piece controller (an expected type).</summary>
    public static void RegisterControllerName(Type type)
    {
        if (!type.IsGenericTypeDefinition && typeof(EntityController).IsAssignableFrom(type))
        {
            NrbfTypeRegistry.RegisterName(type);
        }
    }
}
