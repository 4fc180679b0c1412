using System.Runtime.InteropServices;

namespace Engine.Lua.Debugging;

/// <summary>Lua 5.4's <c>lua_Debug</c> record, field for field; Lua writes into it, so the layout must match.</summary>
[StructLayout(LayoutKind.Sequential)]
public unsafe struct LuaDebugInfo
{
    public const int IdSize = 60;

    public int Event;
    public byte* Name;
    public byte* NameWhat;
    public byte* What;
    public byte* Source;
    public nuint SourceLength;
    public int CurrentLine;
    public int LineDefined;
    public int LastLineDefined;
    public byte UpValueCount;
    public byte ParameterCount;
    public byte IsVarArg;
    public byte IsTailCall;
    public ushort FirstTransferred;
    public ushort TransferredCount;
    public fixed byte ShortSource[IdSize];
    public IntPtr CallInfo;
}
