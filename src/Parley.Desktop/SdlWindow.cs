using System.Numerics;
using System.Runtime.InteropServices;
using Parley.Platform;
using Parley.Skia;
using SDL;
using SkiaSharp;
using static SDL.SDL3;

namespace Parley.Desktop;

/// <summary>
/// The game window: an SDL renderer showing one streaming texture that Skia fills on the CPU.
/// The raster has the window's size in pixels (high-DPI aware), so text is drawn at the screen's
/// own resolution and never stretched.
/// </summary>
internal sealed unsafe class SdlWindow : IDisposable
{
    private SDL_Window* _window;
    private SDL_Renderer* _renderer;
    private SDL_Texture* _texture;
    private int _stride;
    private int _width;
    private int _height;

    private SdlWindow(SDL_Window* window, SDL_Renderer* renderer)
    {
        _window = window;
        _renderer = renderer;
    }

    public static SdlWindow? Create(string title, int width, int height)
    {
        SDL_Window* window;
        SDL_Renderer* renderer;
        var flags = SDL_WindowFlags.SDL_WINDOW_RESIZABLE | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (!SDL_CreateWindowAndRenderer(title, width, height, flags, &window, &renderer))
        {
            Log.Error($"window: could not be created: {SDL_GetError()}");
            return null;
        }
        var w = new SdlWindow(window, renderer);
        if (!SDL_SetRenderVSync(renderer, 1))
            Log.Warn($"window: no vsync: {SDL_GetError()}");
        w.rendererName = SDL_GetRendererName(renderer) ?? "";
        Log.Info($"window: {SDL_GetCurrentVideoDriver()} / {w.rendererName}, {width}x{height}, pixel density {SDL_GetWindowPixelDensity(window):0.##}");
        return w;
    }

    public string rendererName { get; private set; } = "";

    public SDL_Window* handle => _window;

    public SDL_WindowID id => SDL_GetWindowID(_window);

    /// <summary>Size in window coordinates (the unit of mouse positions).</summary>
    public (int width, int height) size
    {
        get
        {
            int w, h;
            SDL_GetWindowSize(_window, &w, &h);
            return (w, h);
        }
    }

    public (int width, int height) pixelSize
    {
        get
        {
            int w, h;
            SDL_GetWindowSizeInPixels(_window, &w, &h);
            return (Math.Max(1, w), Math.Max(1, h));
        }
    }

    public void Resize(int width, int height) => SDL_SetWindowSize(_window, width, height);

    /// <summary>Maps a window position (mouse, touch) to the design surface.</summary>
    public Vector2 ToDesign(float x, float y, Vector2 designSize)
    {
        var (w, h) = size;
        var (pw, ph) = pixelSize;
        var density = new Vector2(w > 0 ? (float)pw / w : 1, h > 0 ? (float)ph / h : 1);
        var (scale, offset) = SkiaRenderer.Fit(designSize, pw, ph);
        return (new Vector2(x, y) * density - offset) / scale;
    }

    /// <summary>Maps a rectangle on the design surface to window coordinates.</summary>
    public SDL_Rect ToWindow(System.Drawing.RectangleF design, Vector2 designSize)
    {
        var (w, h) = size;
        var (pw, ph) = pixelSize;
        var (scale, offset) = SkiaRenderer.Fit(designSize, pw, ph);
        var kx = pw > 0 ? (float)w / pw : 1;
        var ky = ph > 0 ? (float)h / ph : 1;
        var x0 = ((design.Left * scale) + offset.X) * kx;
        var y0 = ((design.Top * scale) + offset.Y) * ky;
        var x1 = ((design.Right * scale) + offset.X) * kx;
        var y1 = ((design.Bottom * scale) + offset.Y) * ky;
        return new SDL_Rect { x = (int)MathF.Floor(x0), y = (int)MathF.Floor(y0), w = (int)MathF.Ceiling(x1 - x0), h = (int)MathF.Ceiling(y1 - y0) };
    }

    /// <summary>A canvas over the raster, made to match the window's current pixel size.</summary>
    public SKCanvas BeginFrame()
    {
        var (pw, ph) = pixelSize;
        if (_surface is null || _texture is null || _width != pw || _height != ph)
            Recreate(pw, ph);
        return _surface!.Canvas;
    }

    // One raster kept across frames: a frame redraws only what changed in it, and only that
    // part is uploaded (a spinner's square, not the whole screen).
    private SKSurface? _surface;
    private IntPtr _buffer;

    /// <summary>True until a whole frame is in the raster (new, resized, or the texture was lost): draw everything.</summary>
    public bool fresh { get; private set; } = true;

    /// <summary>The texture's contents are gone (the graphics device was reset): make it again.</summary>
    public void Invalidate()
    {
        if (_texture is not null)
            SDL_DestroyTexture(_texture);
        _texture = null;
        fresh = true;
    }

    private void Recreate(int pw, int ph)
    {
        FreeRaster();
        if (_texture is not null)
            SDL_DestroyTexture(_texture);
        (_width, _height) = (pw, ph);
        _stride = pw * 4;
        // Skia's BGRA premultiplied bytes are SDL's ARGB8888 on a little-endian machine.
        var info = new SKImageInfo(pw, ph, SKColorType.Bgra8888, SKAlphaType.Premul);
        _buffer = (IntPtr)NativeMemory.AlignedAlloc((nuint)(_stride * ph), 64);
        _surface = SKSurface.Create(info, _buffer, _stride) ?? throw new InvalidOperationException("Skia raster surface could not be created");
        _texture = SDL_CreateTexture(_renderer, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888, SDL_TextureAccess.SDL_TEXTUREACCESS_STREAMING, pw, ph);
        if (_texture is null)
            throw new InvalidOperationException($"texture {pw}x{ph} could not be created: {SDL_GetError()}");
        SDL_SetTextureBlendMode(_texture, SDL_BlendMode.SDL_BLENDMODE_NONE);
        SDL_SetTextureScaleMode(_texture, SDL_ScaleMode.SDL_SCALEMODE_NEAREST);
        fresh = true;
    }

    private void FreeRaster()
    {
        _surface?.Dispose();
        _surface = null;
        if (_buffer != IntPtr.Zero)
            NativeMemory.AlignedFree((void*)_buffer);
        _buffer = IntPtr.Zero;
    }

    /// <summary>Pixels uploaded by the last <see cref="Upload"/> (for the frame statistics).</summary>
    public long uploadedPixels { get; private set; }

    public long pixelCount => (long)_width * _height;

    /// <summary>
    /// Uploads the raster into the texture, all of it or only <paramref name="rects"/> (which must
    /// lie inside the raster), and draws the texture into the back buffer.
    /// </summary>
    public void Upload(IReadOnlyList<SKRectI>? rects = null)
    {
        _surface!.Flush();
        if (rects is null || fresh)
        {
            var all = new SDL_Rect { x = 0, y = 0, w = _width, h = _height };
            SDL_UpdateTexture(_texture, &all, _buffer, _stride);
            uploadedPixels = pixelCount;
        }
        else
        {
            uploadedPixels = 0;
            foreach (var r in rects)
            {
                var part = new SDL_Rect { x = r.Left, y = r.Top, w = r.Width, h = r.Height };
                SDL_UpdateTexture(_texture, &part, _buffer + (r.Top * _stride) + (r.Left * 4), _stride);
                uploadedPixels += (long)r.Width * r.Height;
            }
        }
        fresh = false;
        var dest = new SDL_FRect { x = 0, y = 0, w = _width, h = _height };
        SDL_RenderTexture(_renderer, _texture, null, &dest);
    }

    /// <summary>Shows the back buffer (waiting for vsync); <paramref name="readBack"/> first gets what the renderer shows.</summary>
    public void Present(Action<SKBitmap>? readBack = null)
    {
        if (readBack is not null)
        {
            using var shot = ReadPixels();
            if (shot is not null)
                readBack(shot);
        }
        SDL_RenderPresent(_renderer);
    }

    private SKBitmap? ReadPixels()
    {
        var surface = SDL_RenderReadPixels(_renderer, null);
        if (surface is null)
        {
            Log.Error($"window: read-back failed: {SDL_GetError()}");
            return null;
        }
        try
        {
            var converted = surface->format == SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888 ? surface : SDL_ConvertSurface(surface, SDL_PixelFormat.SDL_PIXELFORMAT_ARGB8888);
            if (converted is null)
                return null;
            var bitmap = new SKBitmap(new SKImageInfo(converted->w, converted->h, SKColorType.Bgra8888, SKAlphaType.Premul));
            for (var y = 0; y < converted->h; y++)
                Buffer.MemoryCopy((byte*)converted->pixels + (y * converted->pitch), (byte*)bitmap.GetPixels() + (y * bitmap.RowBytes), bitmap.RowBytes, converted->w * 4);
            if (converted != surface)
                SDL_DestroySurface(converted);
            return bitmap;
        }
        finally
        {
            SDL_DestroySurface(surface);
        }
    }

    public void Dispose()
    {
        FreeRaster();
        if (_texture is not null)
            SDL_DestroyTexture(_texture);
        _texture = null;
        if (_renderer is not null)
            SDL_DestroyRenderer(_renderer);
        _renderer = null;
        if (_window is not null)
            SDL_DestroyWindow(_window);
        _window = null;
    }
}
