namespace Tavlora.Core.GameBox.Model.Nrbf;

/// <summary>How a class member or array element is typed in an MS-NRBF stream.</summary>
internal enum NrbfBinaryType : byte
{
    Primitive = 0,
    String = 1,
    Object = 2,
    SystemClass = 3,
    Class = 4,
    ObjectArray = 5,
    StringArray = 6,
    PrimitiveArray = 7,
}
