using System.Runtime.InteropServices;
using Raylib_cs;

namespace Korvalo.Desktop.Rendering;

/// <summary>
/// The off-screen framebuffer the frame is drawn into: multisampled at full size (the scene and the UI drawn
/// into it, then resolved onto the window), or single-sampled at a reduced size (the scene alone, scaled up onto
/// the window, where the UI is then drawn at full resolution). The window itself has no multisampling, so a
/// level without it pays nothing for it.
/// </summary>
internal sealed unsafe class SceneTarget : IDisposable
{
    const int GlRenderbuffer = 0x8D41, GlRgba8 = 0x8058, GlDepth24 = 0x81A6;
    const int GlColorBufferBit = 0x4000, GlDepthBufferBit = 0x0100, GlLinear = 0x2601, GlNearest = 0x2600;
    const int GlReadFramebuffer = 0x8CA8, GlDrawFramebuffer = 0x8CA9, GlMaxSamples = 0x8D57;

    // The library loads the GL entry points it uses; the few it does not wrap are read from its loader's
    // table (exported variables that hold the functions once a context is current).
    static nint Slot(string name)
    {
        var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        return NativeLibrary.TryGetExport(lib, name, out var slot) ? slot : 0;
    }

    uint framebuffer, color, depth;
    bool warned;

    public int width { get; private set; }
    public int height { get; private set; }
    public int samples { get; private set; }

    /// <summary>The window's size in pixels this target was made for.</summary>
    int windowWidth, windowHeight;

    /// <summary>What the last <see cref="Ensure"/> asked for (the sample count made may be lower).</summary>
    int requestedWidth, requestedHeight, requestedSamples = -1;

    /// <summary>Makes (or keeps) a target of the given size and sample count; false when none can be made (the
    /// caller then draws straight onto the window).</summary>
    public bool Ensure(int windowWidth, int windowHeight, float scale, int wantSamples)
    {
        int w = Math.Max(1, (int)MathF.Round(windowWidth * scale));
        int h = Math.Max(1, (int)MathF.Round(windowHeight * scale));
        // Asked for the same as last time: keep what was made (or, when making it failed, do not try every frame).
        if (w == requestedWidth && h == requestedHeight && wantSamples == requestedSamples
            && windowWidth == this.windowWidth && windowHeight == this.windowHeight) return framebuffer != 0;
        Release();
        requestedWidth = w;
        requestedHeight = h;
        requestedSamples = wantSamples;
        this.windowWidth = windowWidth;
        this.windowHeight = windowHeight;
        var gen = Resolve(ref genRenderbufferSlot, "glad_glGenRenderbuffers");
        var bind = Resolve(ref bindRenderbufferSlot, "glad_glBindRenderbuffer");
        var storage = Resolve(ref storageSlot, "glad_glRenderbufferStorageMultisample");
        if (gen == 0 || bind == 0 || storage == 0 || Resolve(ref blitSlot, "glad_glBlitFramebuffer") == 0)
        {
            Warn("off-screen drawing is not available: drawing straight onto the window");
            return false;
        }
        int maxSamples = 0;
        var getInt = Resolve(ref getIntegervSlot, "glad_glGetIntegerv");
        if (getInt != 0) ((delegate* unmanaged<int, int*, void>)getInt)(GlMaxSamples, &maxSamples);
        int s = wantSamples > 1 ? Math.Min(wantSamples, Math.Max(maxSamples, 0)) : 0;
        if (s == 1) s = 0;

        Rlgl.DrawRenderBatchActive();
        framebuffer = Rlgl.LoadFramebuffer();
        if (framebuffer == 0)
        {
            Warn("could not make an off-screen framebuffer: drawing straight onto the window");
            return false;
        }
        uint* ids = stackalloc uint[2];
        ((delegate* unmanaged<int, uint*, void>)gen)(2, ids);
        color = ids[0];
        depth = ids[1];
        var bindFn = (delegate* unmanaged<int, uint, void>)bind;
        var storageFn = (delegate* unmanaged<int, int, int, int, int, void>)storage;
        bindFn(GlRenderbuffer, color);
        storageFn(GlRenderbuffer, s, GlRgba8, w, h);
        bindFn(GlRenderbuffer, depth);
        storageFn(GlRenderbuffer, s, GlDepth24, w, h);
        bindFn(GlRenderbuffer, 0);
        Rlgl.EnableFramebuffer(framebuffer);
        Rlgl.FramebufferAttach(framebuffer, color, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Renderbuffer, 0);
        Rlgl.FramebufferAttach(framebuffer, depth, FramebufferAttachType.Depth, FramebufferAttachTextureType.Renderbuffer, 0);
        bool complete = Rlgl.FramebufferComplete(framebuffer);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Release();
            Warn("the off-screen framebuffer is incomplete: drawing straight onto the window");
            return false;
        }
        width = w;
        height = h;
        samples = Math.Max(1, s);
        return true;
    }

    static nint genRenderbufferSlot, bindRenderbufferSlot, storageSlot, blitSlot, getIntegervSlot, deleteSlot, clearSlot;

    /// <summary>The loader's current function pointer (0 when missing). Only the variable's address is kept:
    /// the library reloads GL with each window, and a function pointer kept across windows is stale.</summary>
    static nint Resolve(ref nint slotCache, string name)
    {
        if (slotCache == 0) slotCache = Slot(name);
        return slotCache == 0 ? 0 : *(nint*)slotCache;
    }

    void Warn(string message)
    {
        if (warned) return;
        warned = true;
        Korvalo.Engine.Debug.LogWarning(message);
    }

    /// <summary>Draws into the target from here on (viewport and the library's idea of the framebuffer's size included).</summary>
    public void Begin()
    {
        Raylib.BeginTextureMode(new RenderTexture2D
        {
            Id = framebuffer,
            Texture = new Texture2D { Width = width, Height = height },
        });
    }

    /// <summary>Back to the window; the target's pixels are copied onto it, scaled (filtered) to the window's size.
    /// <paramref name="clearDepth"/>: 3D objects are drawn onto the window after this (depth-tested), so its depth
    /// must be this frame's; without any, the clear (a full-window pass) is skipped.</summary>
    public void EndAndPresent(bool clearDepth)
    {
        Raylib.EndTextureMode();
        var blitFn = (delegate* unmanaged<int, int, int, int, int, int, int, int, int, int, void>)Resolve(ref blitSlot, "glad_glBlitFramebuffer");
        Rlgl.BindFramebuffer(GlReadFramebuffer, framebuffer);
        Rlgl.BindFramebuffer(GlDrawFramebuffer, 0);
        bool sameSize = width == windowWidth && height == windowHeight;
        blitFn(0, 0, width, height, 0, 0, windowWidth, windowHeight, GlColorBufferBit, sameSize ? GlNearest : GlLinear);
        Rlgl.BindFramebuffer(GlReadFramebuffer, 0);
        if (!clearDepth) return;
        var clear = Resolve(ref clearSlot, "glad_glClear");
        if (clear != 0) ((delegate* unmanaged<int, void>)clear)(GlDepthBufferBit);
    }

    void Release()
    {
        if (color != 0 || depth != 0)
        {
            var del = Resolve(ref deleteSlot, "glad_glDeleteRenderbuffers");
            if (del != 0)
            {
                uint* ids = stackalloc uint[2] { color, depth };
                ((delegate* unmanaged<int, uint*, void>)del)(2, ids);
            }
        }
        if (framebuffer != 0) Rlgl.UnloadFramebuffer(framebuffer);
        framebuffer = color = depth = 0;
        width = height = samples = 0;
    }

    public void Dispose() => Release();
}
