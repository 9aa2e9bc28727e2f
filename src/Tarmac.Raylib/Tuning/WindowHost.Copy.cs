using System.Runtime.InteropServices;
using static Raylib_cs.Raylib;

namespace Tarmac.Raylib;

/// <summary>
/// The game view's target copied into the window as it is (a framebuffer blit) where it fills its box pixel for
/// pixel and is opaque, instead of drawn as a textured, blended rectangle: the same pixels, without the GL driver
/// shading every pixel of the view a second time (Mesa's llvmpipe does that on the CPU).
/// <para>
/// Buys: the present of a frame with nothing drawn in it 3-5 ms instead of 4-7 and 7.2-7.9 ms of process CPU a frame
/// instead of 10.5-10.9 (RenderBench, Level6 with the bot, load average 25-45); the whole frame the same 3 ms of CPU
/// less.
/// </para>
/// <para>
/// To take it out: delete this file and the <c>TryCopyTarget()</c> call in <c>WindowHost.Present</c>. Raylib-cs
/// 7.0.2 declares raylib's <c>rlBlitFramebuffer</c> without its arguments, so it is bound here by name: Luggage.Tests'
/// <c>NativeImportTests</c> fails, naming it, when it is missing from the library.
/// </para>
/// </summary>
public sealed partial class WindowHost
{
    private const uint GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9;
    private const int GlColorBufferBit = 0x4000;
    private bool _copyMissing;

    /// <summary>Copies the target into its box of the window and says so, or does nothing and says it did not.</summary>
    private bool TryCopyTarget()
    {
        if (_copyMissing || _renderer is not { TargetOpaque: true }) return false;
        var (w, h) = (_target.Texture.Width, _target.Texture.Height);
        var (x, y) = ((int)_box.X, (int)_box.Y);
        // pixel for pixel only: a box of another size or between pixels is drawn scaled and filtered
        if (x != _box.X || y != _box.Y || w != _box.Width || h != _box.Height) return false;
        if (GetRenderWidth() != GetScreenWidth() || GetRenderHeight() != GetScreenHeight()) return false;
        Raylib_cs.Rlgl.DrawRenderBatchActive();
        Raylib_cs.Rlgl.BindFramebuffer(GlReadFramebuffer, _target.Id);
        Raylib_cs.Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        try
        {
            // GL's rows count from the bottom, the box's from the top
            BlitFramebuffer(0, 0, w, h, x, GetScreenHeight() - y - h, w, h, GlColorBufferBit);
        }
        catch (EntryPointNotFoundException)
        {
            _copyMissing = true;
            return false;
        }
        finally
        {
            Raylib_cs.Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        }
        return true;
    }

    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    private static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);
}
