namespace Dunerush.Platform.Serialization;

/// <summary>How a member or array element is typed in an MS-NRBF class or array record.</summary>
public enum NrbfBinaryType : byte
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
