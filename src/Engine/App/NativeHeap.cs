using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The C allocator keeps the pages of the blocks it was handed back, for its next allocations: freed in the
/// middle of its heap or above its trim threshold (which grows with the largest block it ever mapped), that
/// room stays resident for the rest of the session although nothing uses it. The player hands it back to the
/// system at its idle points, where it has just let go of much (unused assets unloaded, a restart). Only
/// glibc has the call; on other systems this does nothing.
/// </summary>
public static unsafe class NativeHeap
{
    private static readonly nint Trim = FindTrim();

    /// <summary>Whether this process's C allocator can hand its free pages back.</summary>
    public static bool CanReturnFreePages => Trim != 0;

    /// <summary>Hands the C allocator's free pages back to the system; true when it gave any back.</summary>
    public static bool ReturnFreePages() => Trim != 0 && ((delegate* unmanaged<nuint, int>)Trim)(0) != 0;

    private static nint FindTrim() =>
        OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out var trim)
            ? trim
            : 0;
}
