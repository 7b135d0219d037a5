using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model.Nrbf;

namespace Tavlora.Core.GameBox.Model;

internal sealed partial class RulesModelSlotCodec
{
    private const int kFormMarker = 0;

    private static readonly Dictionary<string, Type> ContextKinds = new(StringComparer.Ordinal)
    {
        [nameof(DataReference_Constant)] = typeof(DataReference_Constant),
        [nameof(DataReference_Source)] = typeof(DataReference_Source),
        [nameof(DataReference_Entity)] = typeof(DataReference_Entity),
        [nameof(DataReference_Condition)] = typeof(DataReference_Condition),
        [nameof(DataReference_Expression)] = typeof(DataReference_Expression),
    };

    private static byte[]? WriteValueSource(object value, Type declaredType)
    {
        if (declaredType == typeof(DataReference_Source))
        {
            var source = Cast<DataReference_Source>(value, declaredType);
            return SerializerExtension.NativeSerialize(new object?[]
            {
                kFormMarker,
                source.source,
                source.fieldName,
                source.listDataReturn,
                source.pieceTypeBlock is null ? null : SerializerExtension.Serialize(source.pieceTypeBlock, typeof(PieceTypeBlock)),
            });
        }

        if (declaredType == typeof(DataReference_Entity))
        {
            var entity = Cast<DataReference_Entity>(value, declaredType);
            return SerializerExtension.NativeSerialize(new object?[]
            {
                kFormMarker,
                entity.pieceTypeName,
                entity.entityType,
                entity.poolBlock is null ? null : SerializerExtension.Serialize(entity.poolBlock, typeof(PoolBlock)),
                entity.pieceToReturn,
                entity.poolReturn,
                entity.outputType,
                entity.serializedIndex,
            });
        }

        if (typeof(IDataReference_Context).IsAssignableFrom(declaredType))
        {
            var context = Cast<IDataReference_Context>(value, declaredType);
            context.Serialize();
            var bytes = context switch
            {
                DataReference_Source => SerializerExtension.Serialize(context, typeof(DataReference_Source)),
                DataReference_Entity => SerializerExtension.Serialize(context, typeof(DataReference_Entity)),
                _ => SerializerExtension.NativeSerialize(context),
            };
            return SerializerExtension.NativeSerialize(new object?[] { kFormMarker, context.GetType().Name, bytes });
        }

        var reference = Cast<DataReference>(value, declaredType);
        reference.Serialize();
        return SerializerExtension.NativeSerialize(new object?[]
        {
            kFormMarker,
            reference.label,
            reference.selectedContext,
            reference.expectedType ?? new SerializedType(),
            SerializerExtension.Serialize(reference.contexts, typeof(List<IDataReference_Context>)),
        });
    }

    private static object? ReadValueSource(object decoded, Type declaredType)
    {
        if (decoded is not object?[] entries || !HasFormMarker(entries))
        {
            return null;
        }

        if (declaredType == typeof(DataReference_Source))
        {
            var source = new DataReference_Source();
            if (entries.ElementAtOrDefault(1) is SourceScope scope)
            {
                source.SetSource(scope.ToString());
            }

            source.fieldName = entries.ElementAtOrDefault(2) as string;
            if (entries.ElementAtOrDefault(3) is ListDataReturn listReturn)
            {
                source.SetListReturnType(listReturn);
            }

            source.pieceTypeBlock = entries.ElementAtOrDefault(4) is byte[] block ? SerializerExtension.Deserialize<PieceTypeBlock>(block) : null;
            return source;
        }

        if (declaredType == typeof(DataReference_Entity))
        {
            var entity = new DataReference_Entity { pieceTypeName = entries.ElementAtOrDefault(1) as string };
            if (entries.ElementAtOrDefault(2) is EntityTypeEnum entityType)
            {
                entity.entityType = entityType;
            }

            entity.SetPoolBlock(entries.ElementAtOrDefault(3) is byte[] pool ? SerializerExtension.Deserialize<PoolBlock>(pool) : null);
            if (entries.ElementAtOrDefault(4) is PieceToReturnEnum pieceToReturn)
            {
                entity.pieceToReturn = pieceToReturn;
            }

            if (entries.ElementAtOrDefault(5) is PoolReturnEnum poolReturn)
            {
                entity.poolReturn = poolReturn;
            }

            entity.outputType = entries.ElementAtOrDefault(6) switch
            {
                null => null,
                string text => text,
                var other => throw new NrbfFormatException("An entity source's output is a " + other.GetType().Name + "."),
            };
            entity.serializedIndex = entries.Length > 7 ? entries[7] as byte[] : null;
            return entity;
        }

        if (typeof(IDataReference_Context).IsAssignableFrom(declaredType))
        {
            if (entries.ElementAtOrDefault(1) is not string kind || !ContextKinds.TryGetValue(kind, out var contextType))
            {
                return null;
            }

            var bytes = entries.ElementAtOrDefault(2) as byte[];
            var context = SerializerExtension.Deserialize(bytes, contextType);
            return declaredType.IsInstanceOfType(context) ? context : null;
        }

        var contexts = entries.ElementAtOrDefault(4) is byte[] list
            ? SerializerExtension.Deserialize<List<IDataReference_Context>>(list)
            : null;
        var reference = new DataReference(entries.ElementAtOrDefault(3) as SerializedType, entries.ElementAtOrDefault(1) as string,
            entries.ElementAtOrDefault(2) as string, contexts?.Where(c => c is not null).ToList());
        reference.Deserialize();
        return reference;
    }

    private static bool HasFormMarker(object?[] entries)
    {
        if (entries.Length == 0 || entries[0] is not int marker)
        {
            throw new NrbfFormatException("A value source's form marker is not a number.");
        }

        return marker == kFormMarker;
    }
}
