using System.Numerics;
using Pelagrin.Engine.UI;
using Raylib_cs;
using EngineColor = Pelagrin.Engine.Color;
using Image = Pelagrin.Engine.UI.Image;
using Rl = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;

namespace Pelagrin.Engine.Raylib;

/// <summary>
/// Draws the stage at window resolution: the 1080 × 1920 reference canvas goes through one scale transform
/// onto the letterboxed viewport, so shapes and text are rasterised for the window's pixels. UI space is
/// y-up; the flip to the screen's y-down happens once, in the per-node matrix, so every shape below is
/// drawn in a y-down frame at the rect's top-left corner.
/// The picture is kept between frames: a frame that changes nothing presents nothing, and a frame that
/// changes a little (a scrolling strip) redraws only that region of it (see <see cref="FrameSignature"/>).
/// Where the driver can put a region of the back buffer on the screen (<see cref="RegionPresenter"/>), the
/// back buffer is the picture and only the redrawn region is presented; elsewhere the picture is a
/// window-sized texture, copied to the window and swapped in whole.
/// </summary>
public sealed class RaylibRenderer : IRenderer, IDisposable
{
    private static readonly RlColor BarColor = new(12, 14, 24, 255);
    private static readonly RlColor CanvasColor = new(22, 28, 48, 255);
    private const int GlOne = 1;
    private const int GlSrcAlpha = 0x0302;
    private const int GlOneMinusSrcAlpha = 0x0303;
    private const int GlFuncAdd = 0x8006;

    private FontLibrary _fonts;
    private readonly TextureCache _textures;
    private readonly List<DrawItem> _items = new();
    private readonly List<Vector2> _points = new();
    private readonly List<Vector2> _inner = new();
    private readonly List<Vector2> _clipped = new();
    private readonly List<Vector2> _fringe = new();
    private readonly float[] _matrix = new float[16];
    private readonly FrameSignature _signature = new();
    private RenderTexture2D _picture;
    private bool _hasPicture;
    private RegionPresenter? _presenter;
    private (int W, int H) _backBufferSize;
    private bool _backBufferHoldsPicture;
    private Stage? _lastStage;
    private bool _refresh;
    private bool _disposed;

    public RaylibRenderer(FontLibrary fonts, ILogger log)
    {
        _fonts = fonts;
        _textures = new TextureCache(log);
        _matrix[10] = 1f;
        _matrix[15] = 1f;
    }

    /// <summary>The real font metrics, for the host's text layout.</summary>
    public IFontMetrics Metrics => _fonts;

    /// <summary>Graphics in the last frame's draw list (for diagnostics).</summary>
    public int LastItemCount { get; private set; }

    /// <summary>Whether the last <see cref="Draw"/> presented a picture (false: nothing had changed, the window keeps its picture).</summary>
    public bool LastFramePresented { get; private set; }

    /// <summary>Whether the last <see cref="Draw"/> swapped the window's buffers, which also polls its events.</summary>
    public bool LastFrameSwapped { get; private set; }

    /// <summary>Frames presented so far, and how many of them redrew only a region.</summary>
    public long FramesPresented { get; private set; }
    public long PartialFrames { get; private set; }

    /// <summary>Draws text with <paramref name="fonts"/> from the next frame on; returns the fonts used until now.</summary>
    public FontLibrary UseFonts(FontLibrary fonts)
    {
        var old = _fonts;
        _fonts = fonts;
        Invalidate();
        return old;
    }

    /// <summary>Makes the next <see cref="Draw"/> redraw and present everything, changed or not.</summary>
    public void Invalidate() => _signature.Reset();

    /// <summary>Makes the next <see cref="Draw"/> present the whole picture again, changed or not (the window may have lost it), without redrawing it.</summary>
    public void Refresh() => _refresh = true;

    public void Draw(Stage stage)
    {
        _lastStage = stage;
        stage.CollectDrawList(_items);
        LastItemCount = _items.Count;
        var change = _signature.Update(stage, _items);
        // A change across the whole canvas reaches the bars too (full-screen backgrounds and dims).
        if (change.Kind == FrameChangeKind.Region && CoversViewport(change.Area, stage.ScreenViewport))
            change = FrameChange.Full;
        _presenter ??= RegionPresenter.ForCurrentContext();
        var fresh = !EnsurePicture(stage);
        if (fresh)
        {
            change = FrameChange.Full;
            _fonts.FitScale(stage.Scale);
        }
        LastFramePresented = change.Kind != FrameChangeKind.None || _refresh;
        LastFrameSwapped = false;
        if (!LastFramePresented) return;
        var region = change.Kind == FrameChangeKind.Region ? PixelArea(stage, change.Area) : default;
        if (_presenter.Available)
        {
            // The back buffer is the picture: it is not swapped, so it keeps what was drawn into it.
            if (change.Kind != FrameChangeKind.None)
            {
                Rl.BeginDrawing();
                DrawScene(stage, change, region);
                _textures.EndFrame();
            }
            if (fresh)
            {
                // A new window size reaches the driver's buffers only through a swap (a copy from a buffer of
                // the old size would reach past it); the swap leaves the back buffer undefined, so the next
                // frame draws everything again.
                Rl.EndDrawing();
                LastFrameSwapped = true;
                _signature.Reset();
            }
            else if (change.Kind == FrameChangeKind.Region && !_refresh)
            {
                _presenter.Present(region.X, region.Y, region.W, region.H, stage.WindowHeight);
            }
            else
            {
                _presenter.Present(0, 0, stage.WindowWidth, stage.WindowHeight, stage.WindowHeight);
            }
            _backBufferHoldsPicture = !fresh;
        }
        else
        {
            if (change.Kind != FrameChangeKind.None)
            {
                Rl.BeginTextureMode(_picture);
                DrawScene(stage, change, region);
                Rl.EndTextureMode();
                _textures.EndFrame();
            }
            Rl.BeginDrawing();
            CopyPicture();
            Rl.EndDrawing();
            LastFrameSwapped = true;
        }
        _refresh = false;
        FramesPresented++;
        if (change.Kind == FrameChangeKind.Region) PartialFrames++;
    }

    /// <summary>Saves what the window shows as a PNG (whatever the file's extension): the last drawn picture, letterboxed.</summary>
    public void Screenshot(string path)
    {
        var full = Path.GetFullPath(path);
        byte[] pixels;
        int width, height;
        var swap = _presenter is not { Available: true };
        if (swap)
        {
            Rl.BeginDrawing();
            if (_hasPicture) CopyPicture();
            else Rl.ClearBackground(BarColor);
        }
        else if (!_backBufferHoldsPicture && _lastStage is { } stage)
        {
            // Just after a swap: the last frame's list drawn again.
            Rl.BeginDrawing();
            DrawScene(stage, FrameChange.Full, default);
        }
        try
        {
            Rlgl.DrawRenderBatchActive(); // the read below sees only what has reached the GPU
            var image = Rl.LoadImageFromScreen();
            try
            {
                (width, height) = (image.Width, image.Height);
                pixels = new byte[width * height * 4];
                unsafe
                {
                    new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
                }
            }
            finally
            {
                Rl.UnloadImage(image);
            }
        }
        finally
        {
            if (swap) Rl.EndDrawing();
        }
        // The window is opaque, whatever the framebuffer's alpha channel holds.
        for (var i = 3; i < pixels.Length; i += 4) pixels[i] = 255;
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, new Texture2D(width, height, pixels).EncodePng());
    }

    // The picture (the back buffer, or else a texture) follows the window's size; false when it is new
    // and holds nothing yet.
    private bool EnsurePicture(Stage stage)
    {
        var size = (stage.WindowWidth, stage.WindowHeight);
        if (_presenter is { Available: true })
        {
            var same = _backBufferSize == size;
            _backBufferSize = size;
            return same;
        }
        if (_hasPicture && _picture.Texture.Width == stage.WindowWidth && _picture.Texture.Height == stage.WindowHeight) return true;
        if (_hasPicture) Rl.UnloadRenderTexture(_picture);
        _picture = Rl.LoadRenderTexture(stage.WindowWidth, stage.WindowHeight);
        _hasPicture = true;
        return false;
    }

    // Render textures are stored bottom-up: a negative source height puts the picture upright.
    private void CopyPicture() =>
        Rl.DrawTextureRec(_picture.Texture, new Rectangle(0, 0, _picture.Texture.Width, -_picture.Texture.Height), Vector2.Zero, RlColor.White);

    // A changed area in whole window pixels, within the canvas.
    private static (int X, int Y, int W, int H) PixelArea(Stage stage, RectF r)
    {
        var vp = stage.ScreenViewport;
        var x0 = Math.Max((int)MathF.Floor(r.X), (int)MathF.Round(vp.X));
        var y0 = Math.Max((int)MathF.Floor(r.Y), (int)MathF.Round(vp.Y));
        var x1 = Math.Min((int)MathF.Ceiling(r.XMax), (int)MathF.Round(vp.XMax));
        var y1 = Math.Min((int)MathF.Ceiling(r.YMax), (int)MathF.Round(vp.YMax));
        return (x0, y0, Math.Max(x1 - x0, 0), Math.Max(y1 - y0, 0));
    }

    // The bars and the canvas background, then the graphics clipped to the canvas (or to the changed
    // region, skipping graphics that lie wholly outside it).
    private void DrawScene(Stage stage, FrameChange change, (int X, int Y, int W, int H) region)
    {
        var vp = stage.ScreenViewport;
        int x0, y0, x1, y1;
        if (change.Kind == FrameChangeKind.Full)
        {
            Rl.ClearBackground(BarColor);
            (x0, y0, x1, y1) = ((int)MathF.Round(vp.X), (int)MathF.Round(vp.Y), (int)MathF.Round(vp.XMax), (int)MathF.Round(vp.YMax));
        }
        else
        {
            (x0, y0, x1, y1) = (region.X, region.Y, region.X + region.W, region.Y + region.H);
        }
        // Colour blends as usual, and alpha accumulates as "over", so the picture stays opaque under
        // translucent shapes and the copy to the window does not let the bars' colour through.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        Rl.BeginBlendMode(BlendMode.CustomSeparate);
        Rlgl.DisableBackfaceCulling();
        if (change.Kind == FrameChangeKind.Full) DrawBars(stage);
        Rl.BeginScissorMode(x0, y0, x1 - x0, y1 - y0);
        Rl.DrawRectangle(x0, y0, x1 - x0, y1 - y0, CanvasColor);
        var toScreen = new Matrix3x2(stage.Scale, 0, 0, -stage.Scale, vp.X, vp.YMax);
        var clip = new RectF(x0, y0, x1 - x0, y1 - y0);
        var partial = change.Kind == FrameChangeKind.Region;
        for (var i = 0; i < _items.Count; i++)
            if (!partial || Overlaps(_signature.BoundsOf(i), clip)) DrawItem(_items[i], toScreen);
        // Drawing is batched: the culling state counts when the batch reaches the GPU, so flush first.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        Rl.EndBlendMode();
        Rl.EndScissorMode();
    }

    // The bars beside (or above) the letterboxed canvas show what covers the whole canvas, stretched to
    // the window: the screen's background and any full-screen dim, so a wide window is not mostly black.
    private void DrawBars(Stage stage)
    {
        var vp = stage.ScreenViewport;
        if (vp.X < 0.5f && vp.Y < 0.5f && vp.XMax > stage.WindowWidth - 0.5f && vp.YMax > stage.WindowHeight - 0.5f) return;
        var toWindow = new Matrix3x2((float)stage.WindowWidth / Stage.ReferenceWidth, 0, 0,
            -(float)stage.WindowHeight / Stage.ReferenceHeight, 0, stage.WindowHeight);
        Span<Vector2> corners = stackalloc Vector2[4];
        foreach (var item in _items)
        {
            if (item.Graphic is not Image || !CoversCanvas(item.Node, corners)) continue;
            DrawItem(item, toWindow);
        }
        Rlgl.DrawRenderBatchActive();
    }

    internal static bool CoversCanvas(Node node, Span<Vector2> corners)
    {
        node.Rect.GetWorldCorners(corners);
        const float slack = 1f;
        return Math.Abs(corners[0].X) < slack && Math.Abs(corners[0].Y) < slack && Math.Abs(corners[1].X) < slack &&
               Math.Abs(corners[2].X - Stage.ReferenceWidth) < slack && Math.Abs(corners[2].Y - Stage.ReferenceHeight) < slack &&
               Math.Abs(corners[3].Y) < slack;
    }

    private static bool CoversViewport(RectF area, RectF viewport) =>
        area.X <= viewport.X + 1f && area.Y <= viewport.Y + 1f && area.XMax >= viewport.XMax - 1f && area.YMax >= viewport.YMax - 1f;

    private static bool Overlaps(RectF a, RectF b) => a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;

    private void DrawItem(DrawItem item, Matrix3x2 toScreen)
    {
        var node = item.Node;
        var rect = node.Rect.Rect;
        if (rect.Width <= 0f || rect.Height <= 0f) return;

        // local (y-down from the rect's top-left) → local UI (y-up) → canvas (y-up) → window pixels (y-down)
        var toLocal = new Matrix3x2(1, 0, 0, -1, rect.X, rect.YMax);
        var m = toLocal * node.Rect.LocalToWorldMatrix * toScreen;
        if (!float.IsFinite(m.M11 + m.M12 + m.M21 + m.M22 + m.M31 + m.M32)) return;
        var pixelScale = MathF.Sqrt(MathF.Abs(m.GetDeterminant()));
        if (pixelScale < 1e-4f) return;

        _matrix[0] = m.M11; _matrix[1] = m.M12;
        _matrix[4] = m.M21; _matrix[5] = m.M22;
        _matrix[12] = m.M31; _matrix[13] = m.M32;
        Rlgl.PushMatrix();
        unsafe
        {
            fixed (float* p = _matrix) Rlgl.MultMatrixf(p);
        }
        switch (item.Graphic)
        {
            case Image image:
                DrawImage(image, item.GroupAlpha, rect.Width, rect.Height, pixelScale);
                break;
            case Text text:
                DrawText(text, item.GroupAlpha, rect.Width, rect.Height);
                break;
        }
        Rlgl.PopMatrix();
    }

    private void DrawImage(Image image, float groupAlpha, float w, float h, float pixelScale)
    {
        var tint = image.Tint;
        var alpha = image.Color.A * tint.A * groupAlpha;
        var top = image.HasGradient ? image.GradientTop!.Value * tint : image.DrawColor;
        var bottom = image.HasGradient ? image.GradientBottom!.Value * tint : image.DrawColor;
        top = top.WithAlpha(image.HasGradient ? top.A * image.Color.A * groupAlpha : alpha);
        bottom = bottom.WithAlpha(image.HasGradient ? bottom.A * image.Color.A * groupAlpha : alpha);
        if (top.A <= 0.002f && bottom.A <= 0.002f) return;

        var texture = image.Texture is { } t ? _textures.Get(t) : null;
        if (image.Shape == ImageShape.NineSlice && texture is { } nine)
        {
            DrawNineSlice(nine, image, w, h, ToRl(top));
            return;
        }

        if (image.Shape is ImageShape.Star or ImageShape.Bolt)
        {
            DrawIcon(image.Shape == ImageShape.Bolt, w, h, pixelScale, top, bottom);
            return;
        }
        var ellipse = image.Shape == ImageShape.Circle;
        var radius = image.Shape is ImageShape.RoundedRect or ImageShape.NineSlice ? image.CornerRadius : 0f;
        var segments = ShapeGeometry.SegmentsFor(radius * pixelScale);
        var circleSegments = Math.Clamp((int)(MathF.Max(w, h) * pixelScale / 4f), 24, 96);

        if (image.Outline > 0f)
        {
            DrawRing(w, h, radius, ellipse, image.Outline, segments, circleSegments, top, bottom);
            return;
        }
        if (image.FillMethod == FillMethod.Radial360)
        {
            ShapeGeometry.RadialFill(_points, w, h, radius, ellipse, image.FillAmount, circleSegments);
            EmitFan(_points, w, h, top, bottom, texture);
            return;
        }
        if (ellipse) ShapeGeometry.Ellipse(_points, 0, 0, w, h, circleSegments);
        else ShapeGeometry.RoundedRect(_points, 0, 0, w, h, radius, segments);
        var outline = _points;
        if (image.FillMethod == FillMethod.Horizontal && image.FillAmount < 1f)
        {
            if (image.FillAmount <= 0f) return;
            ShapeGeometry.ClipRight(_points, w * image.FillAmount, _clipped);
            outline = _clipped;
        }
        EmitFan(outline, w, h, top, bottom, texture);
        // A one-pixel fringe fading to clear smooths the edge (the window has no multisampling).
        ShapeGeometry.Fringe(outline, 1f / pixelScale, _fringe);
        EmitFringe(outline, _fringe, w, h, top, bottom, texture);
    }

    // Star and bolt outlines are not convex: fan them from a point inside that sees every edge.
    private void DrawIcon(bool bolt, float w, float h, float pixelScale, EngineColor top, EngineColor bottom)
    {
        if (bolt) ShapeGeometry.Bolt(_points, w, h);
        else ShapeGeometry.Star(_points, w, h);
        _clipped.Clear();
        _clipped.Add(ShapeGeometry.IconCentre(_points, bolt, w, h));
        _clipped.AddRange(_points);
        _clipped.Add(_points[0]);
        EmitFan(_clipped, w, h, top, bottom, null);
        ShapeGeometry.Fringe(_points, 1f / pixelScale, _fringe);
        EmitFringe(_points, _fringe, w, h, top, bottom, null);
    }

    private void DrawRing(float w, float h, float radius, bool ellipse, float width, int segments, int circleSegments,
        EngineColor top, EngineColor bottom)
    {
        width = MathF.Min(width, MathF.Min(w, h) * 0.5f);
        if (ellipse)
        {
            ShapeGeometry.Ellipse(_points, 0, 0, w, h, circleSegments);
            ShapeGeometry.Ellipse(_inner, width, width, w - 2 * width, h - 2 * width, circleSegments);
        }
        else
        {
            // Same arc count inside and out, so the strip pairs up point for point.
            ShapeGeometry.RoundedRect(_points, 0, 0, w, h, MathF.Max(radius, 0.02f), segments);
            ShapeGeometry.RoundedRect(_inner, width, width, w - 2 * width, h - 2 * width, MathF.Max(radius - width, 0.02f), segments);
        }
        if (_points.Count != _inner.Count) return;
        Rlgl.CheckRenderBatchLimit(_points.Count * 4);
        Rlgl.SetTexture(Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < _points.Count; i++)
        {
            var j = (i + 1) % _points.Count;
            Vertex(_points[i], w, h, top, bottom, false);
            Vertex(_inner[i], w, h, top, bottom, false);
            Vertex(_inner[j], w, h, top, bottom, false);
            Vertex(_points[j], w, h, top, bottom, false);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    // Triangles go out as quads with the last corner doubled: the batch keeps a texture only across
    // calls of one mode, and textured drawing (sprites, glyphs) uses quads.
    private static void EmitFan(List<Vector2> points, float w, float h, EngineColor top, EngineColor bottom, RlTexture? texture)
    {
        if (points.Count < 3) return;
        var textured = texture.HasValue;
        Rlgl.CheckRenderBatchLimit((points.Count - 2) * 4);
        Rlgl.SetTexture(textured ? texture!.Value.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 1; i < points.Count - 1; i++)
        {
            Vertex(points[0], w, h, top, bottom, textured);
            Vertex(points[i], w, h, top, bottom, textured);
            Vertex(points[i + 1], w, h, top, bottom, textured);
            Vertex(points[i + 1], w, h, top, bottom, textured);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void EmitFringe(List<Vector2> inner, List<Vector2> outer, float w, float h, EngineColor top, EngineColor bottom, RlTexture? texture)
    {
        if (inner.Count < 3 || outer.Count != inner.Count) return;
        var textured = texture.HasValue;
        Rlgl.CheckRenderBatchLimit(inner.Count * 4);
        Rlgl.SetTexture(textured ? texture!.Value.Id : Rlgl.GetTextureIdDefault());
        Rlgl.Begin(DrawMode.Quads);
        for (var i = 0; i < inner.Count; i++)
        {
            var j = (i + 1) % inner.Count;
            Vertex(inner[i], w, h, top, bottom, textured);
            Vertex(outer[i], w, h, top, bottom, textured, clear: true);
            Vertex(outer[j], w, h, top, bottom, textured, clear: true);
            Vertex(inner[j], w, h, top, bottom, textured);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static void Vertex(Vector2 p, float w, float h, EngineColor top, EngineColor bottom, bool textured, bool clear = false)
    {
        var (r, g, b, a) = EngineColor.Lerp(top, bottom, Math.Clamp(p.Y / h, 0f, 1f)).ToBytes();
        Rlgl.Color4ub(r, g, b, clear ? (byte)0 : a);
        // Clamped: textures repeat by default, and the fringe reaches just past the rect.
        if (textured) Rlgl.TexCoord2f(Math.Clamp(p.X / w, 0f, 1f), Math.Clamp(p.Y / h, 0f, 1f));
        else Rlgl.TexCoord2f(0f, 0f);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    private static void DrawNineSlice(RlTexture texture, Image image, float w, float h, RlColor tint)
    {
        var b = image.SliceBorder; // left, bottom, right, top
        var info = new NPatchInfo
        {
            Source = new Rectangle(0, 0, texture.Width, texture.Height),
            Left = (int)b.X,
            Bottom = (int)b.Y,
            Right = (int)b.Z,
            Top = (int)b.W,
            Layout = NPatchLayout.NinePatch,
        };
        Rl.DrawTextureNPatch(texture, info, new Rectangle(0, 0, w, h), Vector2.Zero, 0f, tint);
    }

    private void DrawText(Text text, float groupAlpha, float w, float h)
    {
        var color = text.DrawColor;
        color = color.WithAlpha(color.A * groupAlpha);
        if (color.A <= 0.002f) return;
        var layout = text.GetLayout();
        if (layout.Lines.Count == 0) return;
        var font = _fonts.Get(text.Bold);
        var size = layout.FontSize;
        var lineHeight = layout.LineHeight;
        var top = (h - layout.Lines.Count * lineHeight) * text.Alignment.Vertical();
        var across = text.Alignment.Horizontal();
        var tint = ToRl(color);
        for (var i = 0; i < layout.Lines.Count; i++)
        {
            var line = layout.Lines[i];
            if (line.Length == 0) continue;
            var x = (w - _fonts.MeasureWidth(line, size, text.Bold)) * across;
            var y = top + i * lineHeight + (lineHeight - size) * 0.5f;
            Rl.DrawTextEx(font, line, new Vector2(x, y), size, 0f, tint);
        }
    }

    private static RlColor ToRl(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _textures.Dispose();
        if (_hasPicture) Rl.UnloadRenderTexture(_picture);
    }
}
