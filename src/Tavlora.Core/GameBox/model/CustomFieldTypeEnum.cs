/*
 * Supplies the case-sensitive names that CustomFieldType stores as text; after a rename, the old
 * text reads as a custom enumeration.
 */
namespace Tavlora.Core.GameBox.Model;

/// <summary>The built-in types of custom values.</summary>
public enum CustomFieldTypeEnum
{
    Int = 0,
    FixedPoint = 1,
    String = 2,
    Bool = 3,
    Image = 4,
    Template = 5,
    LocalizedString = 6,
    Color = 7,
    EntityController = 8,
    Id = 9,
    FontAsset = 10,
    List = 11,
    Function = 12,
    Vector2 = 13,
}
