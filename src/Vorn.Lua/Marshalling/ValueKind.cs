namespace Vorn.Lua.Marshalling;

/// <summary>How a C# type crosses into Lua and back.</summary>
internal enum ValueKind
{
    Object,      // System.Object: whatever the Lua value is
    Boolean,
    SByte, Byte, Int16, UInt16, Int32, UInt32, Int64, UInt64, Char,
    Single, Double, Decimal,
    Enum,
    String,
    Bytes,       // byte[]: a Lua string with its raw bytes
    Type,        // System.Type: a bound class table
    Enumerator,  // IEnumerator: a Lua coroutine or function
    Delegate,
    LuaFunction,
    Array,       // T[] other than byte[]: a userdata, or a Lua table
    List,        // List<T>: a userdata, or a Lua table
    Nullable,
    Struct,      // other value types: boxed copies
    Class,       // other reference types and interfaces: userdata
}
