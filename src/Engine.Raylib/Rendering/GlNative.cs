/*
 * Binds GL functions directly for the graphics device, next to raylib's own layer. Most are plain
 * imports from the GL library, while the two framebuffer functions are looked up by name on the
 * first blit and kept as function pointers. Compare and Op turn engine enums into the GL constants
 * that DepthFunc, StencilFunc and StencilOp take. Calls act on the current GL context, so the
 * window must be open first.
 */
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>The few GL calls raylib has no wrapper for: stencil state, depth function, framebuffer blits.</summary>
internal static unsafe partial class GlNative
{
    private const string Lib = "libGL.so.1";

    public const int StencilTest = 0x0B90;
    public const int DepthBufferBit = 0x0100;
    public const int StencilBufferBit = 0x0400;
    public const int ColorBufferBit = 0x4000;
    public const int ReadFramebuffer = 0x8CA8;
    public const int DrawFramebuffer = 0x8CA9;
    public const int Linear = 0x2601;

    /// <summary>
    /// Both pointers stay null until the first BlitFramebuffer call fills them.
    /// </summary>
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void> blitFramebuffer;
    private static delegate* unmanaged<int, uint, void> bindFramebuffer;

    [LibraryImport(Lib, EntryPoint = "glEnable")]
    public static partial void Enable(int cap);

    [LibraryImport(Lib, EntryPoint = "glDisable")]
    public static partial void Disable(int cap);

    [LibraryImport(Lib, EntryPoint = "glStencilFunc")]
    public static partial void StencilFunc(int func, int reference, uint mask);

    [LibraryImport(Lib, EntryPoint = "glStencilOp")]
    public static partial void StencilOp(int fail, int zFail, int zPass);

    [LibraryImport(Lib, EntryPoint = "glStencilMask")]
    public static partial void StencilMask(uint mask);

    [LibraryImport(Lib, EntryPoint = "glDepthFunc")]
    public static partial void DepthFunc(int func);

    /// <summary>
    /// GL takes a one-byte boolean here: 0 blocks depth writes and 1 allows them.
    /// </summary>
    [LibraryImport(Lib, EntryPoint = "glDepthMask")]
    public static partial void DepthMask(byte flag);

    [LibraryImport(Lib, EntryPoint = "glClearStencil")]
    public static partial void ClearStencil(int value);

    [LibraryImport(Lib, EntryPoint = "glClear")]
    public static partial void Clear(int mask);

    [LibraryImport(Lib, EntryPoint = "glXGetProcAddressARB", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint GetProcAddress(string name);

    /// <summary>Scaled copy between framebuffers (0 is the window); GL 3 entry points come through the loader.</summary>
    public static void BlitFramebuffer(uint source, int sourceWidth, int sourceHeight, uint destination, int width, int height)
    {
        // The lookup runs on the first blit and its result is reused by later ones.
        if (blitFramebuffer == null)
        {
            blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)GetProcAddress("glBlitFramebuffer");
            bindFramebuffer = (delegate* unmanaged<int, uint, void>)GetProcAddress("glBindFramebuffer");
            if (blitFramebuffer == null || bindFramebuffer == null)
            {
                throw new InvalidOperationException("this GL has no framebuffer blit");
            }
        }
        // Read and draw bindings are set separately, so source and destination can differ in size
        // and the copy scales between them.
        bindFramebuffer(ReadFramebuffer, source);
        bindFramebuffer(DrawFramebuffer, destination);
        // Just the colour buffer is copied, which linear filtering requires: GL rejects it for
        // depth and stencil.
        blitFramebuffer(0, 0, sourceWidth, sourceHeight, 0, 0, width, height, ColorBufferBit, Linear);
        // Both bindings end on the window whatever was bound before, so a caller drawing to
        // another target must bind it again, as RaylibGraphicsDevice.Blit does through
        // SetRenderTarget.
        bindFramebuffer(ReadFramebuffer, 0);
        bindFramebuffer(DrawFramebuffer, 0);
    }

    /// <summary>
    /// Functions without an arm of their own, Always among them, take the last value. ApplyState
    /// relies on that when it replaces Disabled with Always.
    /// </summary>
    public static int Compare(CompareFunction function) => function switch
    {
        CompareFunction.Never => 0x0200,
        CompareFunction.Less => 0x0201,
        CompareFunction.Equal => 0x0202,
        CompareFunction.LessEqual => 0x0203,
        CompareFunction.Greater => 0x0204,
        CompareFunction.NotEqual => 0x0205,
        CompareFunction.GreaterEqual => 0x0206,
        _ => 0x0207,
    };

    /// <summary>
    /// An operation without an arm of its own takes the last value.
    /// </summary>
    public static int Op(Engine.StencilOp op) => op switch
    {
        Engine.StencilOp.Zero => 0,
        Engine.StencilOp.Replace => 0x1E01,
        Engine.StencilOp.IncrementSaturate => 0x1E02,
        Engine.StencilOp.DecrementSaturate => 0x1E03,
        Engine.StencilOp.Invert => 0x150A,
        Engine.StencilOp.IncrementWrap => 0x8507,
        Engine.StencilOp.DecrementWrap => 0x8508,
        _ => 0x1E00,
    };
}
