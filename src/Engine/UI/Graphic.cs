using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using Engine.Content;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>
/// Base of everything a canvas draws: a colour, a material (the default UI material when none is set) and
/// whether the pointer can hit it. A scene object carries at most one graphic.
/// </summary>
public abstract class Graphic : Behaviour
{
    static Material? _defaultMaterial;
    static readonly ConcurrentDictionary<Type, bool> OwnStateTypes = new();
    Material? _material;
    Color _color = Color.White;
    Color _tint = Color.White;
    readonly bool _ownStateType;

    internal int DrawOrder = -1;
    internal bool EffectiveBlocksRaycasts = true;
    internal bool Clipped;
    internal Rect ClipRect;

    /// <summary>The material graphics use when none is set.</summary>
    public static Material DefaultMaterial => _defaultMaterial ??= new Material("Default UI Material", "UI/Default");

    public virtual Color Color { get => _color; set { _color = value; SetVerticesDirty(); } }

    public Material Material { get => _material ?? DefaultMaterial; set { _material = value; SetMaterialDirty(); } }

    /// <summary>True when a material was set (the getter falls back to the default one).</summary>
    public bool HasOwnMaterial => _material != null;

    /// <summary>Whether the pointer can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>A colour multiplied in by selectables' transitions and cross-fades.</summary>
    public Color TintColor { get => _tint; set => SetDrawn(ref _tint, value); }

    public RectTransform RectTransform { get; private set; } = null!;

    /// <summary>The canvas that drew this graphic last.</summary>
    public Canvas? Canvas => RectTransform.LaidOutBy;

    /// <summary>Position in its canvas's drawing order in the last frame (-1 when not drawn).</summary>
    public int Depth => DrawOrder;

    /// <summary>Changes of geometry or colour since creation; lets caches notice.</summary>
    public int Version { get; private set; }

    protected Graphic() => _ownStateType = OwnStateTypes.GetOrAdd(GetType(), DrawsFromOwnStateOnly);

    /// <summary>True when the drawing follows from the graphic's properties alone, each of which tells when it changes:
    /// its canvas may then repeat the last frame's commands. A subclass that draws or colours itself differently
    /// (a blinking caret) is drawn afresh every frame.</summary>
    internal virtual bool DrawsFromOwnState => _ownStateType;

    static bool DrawsFromOwnStateOnly(Type type)
    {
        const BindingFlags Any = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        Type? draw = type.GetMethod(nameof(Draw), Any, [typeof(UIDrawContext).MakeByRefType(), typeof(Rect)])?.DeclaringType;
        Type? color = type.GetProperty(nameof(Color), Any)?.GetMethod?.DeclaringType;
        Type? content = type.GetProperty(nameof(Text.Content), Any)?.GetMethod?.DeclaringType;
        return (draw == typeof(Image) || draw == typeof(RawImage) || draw == typeof(Text)) && color == typeof(Graphic)
            && (content == null || content == typeof(Text));
    }

    // For properties that only change how the graphic looks.
    private protected void SetDrawn<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetVerticesDirty();
    }

    protected override void OnCreate()
    {
        RectTransform = UIUtil.EnsureRect(SceneObject);
        RectTransform.Graphic = this;
    }

    protected override void OnDisable() => DrawOrder = -1;

    protected override void OnDestroy()
    {
        if (RectTransform.Graphic == this) RectTransform.Graphic = null;
    }

    public void SetVerticesDirty() { Version++; UISystem.MarkRedraw(); }
    public void SetMaterialDirty() { Version++; UISystem.MarkRedraw(); }
    public void SetAllDirty() { Version++; UISystem.MarkRedraw(); }

    /// <summary>Sizes the rectangle to the graphic's natural size (sprite or texture pixels).</summary>
    public virtual void SetNativeSize() { }

    /// <summary>True when the screen point hits this graphic (its rectangle, inside the masks above it).</summary>
    public virtual bool Raycast(Vector2 screenPoint) =>
        RectTransform.ScreenRect.Contains(screenPoint) && (!Clipped || ClipRect.Contains(screenPoint));

    /// <summary>The colour to draw with: own colour, tint and the groups' opacity.</summary>
    protected Color DrawColor(in UIDrawContext ctx)
    {
        Color c = _color * TintColor;
        return c with { A = c.A * ctx.Alpha };
    }

    /// <summary>Draws into the context; <paramref name="screenRect"/> is the rectangle in pixels.</summary>
    protected internal abstract void Draw(ref UIDrawContext ctx, Rect screenRect);

    /// <summary>Fades the tint to <paramref name="target"/> over <paramref name="duration"/> seconds.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale = true)
    {
        // Only the previous cross-fade stops; other tweens of this graphic keep running.
        if (_crossFade is { IsActive: true }) _crossFade.Kill();
        _crossFade = null;
        if (duration <= 0f) { TintColor = target; return; }
        _crossFade = Tweens.To(() => TintColor, c => TintColor = c, target, duration).WithEase(Ease.Linear).WithTarget(this).WithUnscaledTime(ignoreTimeScale);
    }

    Tween? _crossFade;

    /// <summary>Fades the tint's alpha only.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale = true) =>
        CrossFadeColor(TintColor with { A = alpha }, duration, ignoreTimeScale);
}

public enum ImageType { Simple, Sliced, Tiled, Filled }

public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Draws a sprite (or a plain rectangle of its colour when it has none).</summary>
public class Image : Graphic, ILayoutSource
{
    float _fillAmount = 1f;
    Sprite? _sprite;
    ImageType _type;
    bool _preserveAspect, _fillCenter = true, _fillClockwise = true;
    FillMethod _fillMethod;
    int _fillOrigin;

    /// <summary>The sprite drawn; its size is the image's preferred size.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (value == _sprite) return;
            this.SetLayout(ref _sprite, value);
            SetVerticesDirty();
        }
    }
    public ImageType Type { get => _type; set => SetDrawn(ref _type, value); }
    public bool PreserveAspect { get => _preserveAspect; set => SetDrawn(ref _preserveAspect, value); }
    /// <summary>Sliced images: draw the centre part too.</summary>
    public bool FillCenter { get => _fillCenter; set => SetDrawn(ref _fillCenter, value); }
    public FillMethod FillMethod { get => _fillMethod; set => SetDrawn(ref _fillMethod, value); }
    public float FillAmount { get => _fillAmount; set => SetDrawn(ref _fillAmount, Math.Clamp(value, 0f, 1f)); }
    /// <summary>0: fill from the left (bottom for vertical); 1: from the right (top).</summary>
    public int FillOrigin { get => _fillOrigin; set => SetDrawn(ref _fillOrigin, value); }

    public float PreferredWidth => Sprite?.Rect.Width ?? 0f;
    public float PreferredHeight => Sprite?.Rect.Height ?? 0f;

    public override void SetNativeSize()
    {
        if (Sprite == null) return;
        RectTransform rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(Sprite.Rect.Width, Sprite.Rect.Height);
    }

    protected internal override void Draw(ref UIDrawContext ctx, Rect r)
    {
        Color c = DrawColor(ctx);
        if (c.A <= 0f || r.Width <= 0 || r.Height <= 0) return;
        Sprite? s = Sprite;
        Rect src = s?.Rect ?? default;
        if (s != null && PreserveAspect && src.Width > 0 && src.Height > 0)
        {
            float k = MathF.Min(r.Width / src.Width, r.Height / src.Height);
            float w = src.Width * k, h = src.Height * k;
            r = new Rect(r.X + (r.Width - w) * 0.5f, r.Y + (r.Height - h) * 0.5f, w, h);
        }

        if (Type == ImageType.Filled)
        {
            if (_fillAmount <= 0f) return;
            if (FillMethod is FillMethod.Radial90 or FillMethod.Radial180 or FillMethod.Radial360 && _fillAmount < 1f)
            {
                DrawRadial(ref ctx, s, src, r, c);
                return;
            }
            bool horizontal = FillMethod == FillMethod.Horizontal;
            float f = _fillAmount;
            if (horizontal)
            {
                float w = r.Width * f, sw = src.Width * f;
                if (FillOrigin == 1) { r = r with { X = r.XMax - w, Width = w }; src = src with { X = src.XMax - sw, Width = sw }; }
                else { r = r with { Width = w }; src = src with { Width = sw }; }
            }
            else
            {
                float h = r.Height * f, sh = src.Height * f;
                if (FillOrigin == 1) { r = r with { Height = h }; src = src with { Height = sh }; } // from the top
                else { r = r with { Y = r.YMax - h, Height = h }; src = src with { Y = src.YMax - sh, Height = sh }; }
            }
        }

        if (s == null) { ctx.List.FillRect(r, c); return; }
        if (Type == ImageType.Sliced && s.Border != Vector4.Zero) { DrawSliced(ref ctx, s, r, c); return; }
        if (Type == ImageType.Tiled) { DrawTiled(ref ctx, s, r, c); return; }
        ctx.List.DrawTexture(s.Texture, src, r, c);
    }

    /// <summary>Radial fills: which way the wedge grows.</summary>
    public bool FillClockwise { get => _fillClockwise; set => SetDrawn(ref _fillClockwise, value); }

    // Corners of the unit square (y up) for the wedge outline.
    static readonly Vector2[] UnitCorners = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

    /// <summary>
    /// A wedge of the rectangle, drawn as a triangle fan. Radial360 turns about the centre starting at the
    /// bottom, right, top or left (<see cref="FillOrigin"/> 0-3); Radial180 about the middle of that edge;
    /// Radial90 about the bottom-left, top-left, top-right or bottom-right corner.
    /// </summary>
    void DrawRadial(ref UIDrawContext ctx, Sprite? s, Rect src, Rect r, Color c)
    {
        int o = ((FillOrigin % 4) + 4) % 4;
        Vector2 centre;
        float start, sweep;
        switch (FillMethod)
        {
            case FillMethod.Radial360:
                centre = new Vector2(0.5f, 0.5f);
                start = o switch { 0 => -MathF.PI / 2, 1 => 0, 2 => MathF.PI / 2, _ => MathF.PI };
                sweep = MathF.Tau;
                break;
            case FillMethod.Radial180:
                centre = o switch { 0 => new(0.5f, 0), 1 => new(1, 0.5f), 2 => new(0.5f, 1), _ => new(0, 0.5f) };
                // Clockwise from the edge's left end as seen from the centre.
                start = o switch { 0 => MathF.PI, 1 => -MathF.PI / 2, 2 => 0, _ => MathF.PI / 2 };
                if (!FillClockwise) start += MathF.PI;
                sweep = MathF.PI;
                break;
            default:
                centre = UnitCorners[o == 1 ? 3 : o == 2 ? 2 : o == 3 ? 1 : 0];
                start = o switch { 0 => MathF.PI / 2, 1 => 0, 2 => -MathF.PI / 2, _ => MathF.PI };
                if (!FillClockwise) start -= MathF.PI / 2;
                sweep = MathF.PI / 2;
                break;
        }
        float dir = FillClockwise ? -1f : 1f; // angles grow counter-clockwise (y up)
        float amount = sweep * _fillAmount;

        Span<Vector2> pts = stackalloc Vector2[8];
        Span<float> keys = stackalloc float[4];
        int n = 0;
        pts[n++] = Exit(centre, start);
        int cornerCount = 0;
        Span<Vector2> corners = stackalloc Vector2[4];
        for (int i = 0; i < 4; i++)
        {
            Vector2 d = UnitCorners[i] - centre;
            if (d.LengthSquared() < 1e-8f) continue;
            float rel = (MathF.Atan2(d.Y, d.X) - start) * dir;
            rel = ((rel % MathF.Tau) + MathF.Tau) % MathF.Tau;
            if (rel <= 1e-5f || rel >= amount - 1e-5f) continue;
            int k = cornerCount++;
            while (k > 0 && keys[k - 1] > rel) { keys[k] = keys[k - 1]; corners[k] = corners[k - 1]; k--; }
            keys[k] = rel; corners[k] = UnitCorners[i];
        }
        for (int i = 0; i < cornerCount; i++) pts[n++] = corners[i];
        pts[n++] = Exit(centre, start + dir * amount);

        Vector2 ToScreen(Vector2 u) => new(r.X + u.X * r.Width, r.YMax - u.Y * r.Height);
        Vector2 ToUv(Vector2 u) => new(src.X + u.X * src.Width, src.YMax - u.Y * src.Height);
        Vector2 sc = ToScreen(centre), uc = ToUv(centre);
        for (int i = 0; i + 1 < n; i++)
        {
            if (s != null) ctx.List.DrawTexturedTriangle(s.Texture, sc, ToScreen(pts[i]), ToScreen(pts[i + 1]), uc, ToUv(pts[i]), ToUv(pts[i + 1]), c);
            else ctx.List.FillTriangle(sc, ToScreen(pts[i]), ToScreen(pts[i + 1]), c);
        }
    }

    /// <summary>Where a ray from a point inside (or on the edge of) the unit square leaves it.</summary>
    static Vector2 Exit(Vector2 from, float angle)
    {
        Vector2 d = new(MathF.Cos(angle), MathF.Sin(angle));
        float t = float.PositiveInfinity;
        if (d.X > 1e-6f) t = MathF.Min(t, (1 - from.X) / d.X);
        else if (d.X < -1e-6f) t = MathF.Min(t, -from.X / d.X);
        if (d.Y > 1e-6f) t = MathF.Min(t, (1 - from.Y) / d.Y);
        else if (d.Y < -1e-6f) t = MathF.Min(t, -from.Y / d.Y);
        if (float.IsInfinity(t)) t = 0;
        Vector2 p = from + d * t;
        return Vector2.Clamp(p, Vector2.Zero, Vector2.One);
    }

    const int MaxTiles = 1024;

    // Whole sprites at their native size from the top-left corner; the last row and column are cut.
    void DrawTiled(ref UIDrawContext ctx, Sprite s, Rect r, Color c)
    {
        Rect src = s.Rect;
        float k = ctx.ScaleFactor * RectTransform.CanvasScale.X;
        float tw = src.Width * k, th = src.Height * k;
        if (tw <= 0 || th <= 0) return;
        if (MathF.Ceiling(r.Width / tw) * MathF.Ceiling(r.Height / th) > MaxTiles) { ctx.List.DrawTexture(s.Texture, src, r, c); return; }
        for (float y = r.Y; y < r.YMax - 0.01f; y += th)
        {
            float h = MathF.Min(th, r.YMax - y);
            for (float x = r.X; x < r.XMax - 0.01f; x += tw)
            {
                float w = MathF.Min(tw, r.XMax - x);
                ctx.List.DrawTexture(s.Texture, new Rect(src.X, src.Y, src.Width * w / tw, src.Height * h / th), new Rect(x, y, w, h), c);
            }
        }
    }

    void DrawSliced(ref UIDrawContext ctx, Sprite s, Rect r, Color c)
    {
        Rect src = s.Rect;
        Vector4 b = s.Border; // left, bottom, right, top in texture pixels
        float k = ctx.ScaleFactor * RectTransform.CanvasScale.X;
        float l = b.X * k, rt = b.Z * k, t = b.W * k, bo = b.Y * k;
        // Borders larger than the rectangle shrink proportionally.
        if (l + rt > r.Width && l + rt > 0) { float f = r.Width / (l + rt); l *= f; rt *= f; }
        if (t + bo > r.Height && t + bo > 0) { float f = r.Height / (t + bo); t *= f; bo *= f; }
        Span<float> dx = [r.X, r.X + l, r.XMax - rt, r.XMax];
        Span<float> dy = [r.Y, r.Y + t, r.YMax - bo, r.YMax];
        Span<float> sx = [src.X, src.X + b.X, src.XMax - b.Z, src.XMax];
        Span<float> sy = [src.Y, src.Y + b.W, src.YMax - b.Y, src.YMax];
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 3; col++)
            {
                if (row == 1 && col == 1 && !FillCenter) continue;
                float w = dx[col + 1] - dx[col], h = dy[row + 1] - dy[row];
                if (w <= 0 || h <= 0) continue;
                ctx.List.DrawTexture(s.Texture, new Rect(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]),
                    new Rect(dx[col], dy[row], w, h), c);
            }
    }
}

/// <summary>Draws a texture (or a region of it, in 0..1 texture coordinates).</summary>
public class RawImage : Graphic, ILayoutSource
{
    Texture? _texture;
    RenderTexture? _renderTexture;
    Rect _uvRect = new(0, 0, 1, 1);

    /// <summary>The texture drawn; its size is the image's preferred size.</summary>
    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (value == _texture) return;
            this.SetLayout(ref _texture, value);
            SetVerticesDirty();
        }
    }
    /// <summary>Shown instead of <see cref="Texture"/> when set (what a camera rendered).</summary>
    public RenderTexture? RenderTexture { get => _renderTexture; set => SetDrawn(ref _renderTexture, value); }
    /// <summary>Region of the texture in 0..1 units, top-left origin.</summary>
    public Rect UVRect { get => _uvRect; set => SetDrawn(ref _uvRect, value); }

    // A render texture can be released between frames, which changes what is drawn.
    internal override bool DrawsFromOwnState => base.DrawsFromOwnState && _renderTexture == null;

    public float PreferredWidth => Texture?.Width ?? 0f;
    public float PreferredHeight => Texture?.Height ?? 0f;

    public override void SetNativeSize()
    {
        if (Texture == null) return;
        RectTransform.AnchorMax = RectTransform.AnchorMin;
        RectTransform.SizeDelta = new Vector2(Texture.Width * UVRect.Width, Texture.Height * UVRect.Height);
    }

    protected internal override void Draw(ref UIDrawContext ctx, Rect r)
    {
        Color c = DrawColor(ctx);
        if (c.A <= 0f) return;
        Rect uv = UVRect;
        if (RenderTexture is { IsReleased: false } rt)
        {
            ctx.List.DrawRenderTexture(rt, new Rect(uv.X * rt.Width, uv.Y * rt.Height, uv.Width * rt.Width, uv.Height * rt.Height), r, c);
            return;
        }
        if (Texture is not { } t) { ctx.List.FillRect(r, c); return; }
        ctx.List.DrawTexture(t, new Rect(uv.X * t.Width, uv.Y * t.Height, uv.Width * t.Width, uv.Height * t.Height), r, c);
    }
}

/// <summary>
/// A text label: wraps and aligns its text in its rectangle and draws it with the backend's font chain, so
/// Latin, Cyrillic and CJK texts all show. Supports simple colour tags. Meant to be subclassed.
/// </summary>
public class Text : Graphic, ILayoutSource
{
    string _content = "";
    float _fontSize = 14f;
    FontRef? _font;
    TextAnchor _alignment = TextAnchor.UpperLeft;
    HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    float _lineSpacing = 1f;
    bool _richText = true;

    readonly TextLayout _layout = new();
    bool _layoutValid;
    float _layoutWidth = -1, _layoutHeight = -1;
    float _preferredWidth = -1;
    float _preferredHeightWidth = float.NaN, _preferredHeight;
    TextLayout? _measureLayout;

    /// <summary>The text shown (with markup when rich text is on).</summary>
    public virtual string Content
    {
        get => _content;
        set
        {
            value ??= "";
            if (value == _content) return;
            _content = value;
            Invalidate();
            OnContentChanged();
        }
    }

    public float FontSize { get => _fontSize; set { if (value != _fontSize) { _fontSize = value; Invalidate(); } } }
    /// <summary>A font by name or path; null uses the backend's default chain.</summary>
    public FontRef? Font { get => _font; set { _font = value; Invalidate(); } }
    public TextAnchor Alignment { get => _alignment; set { _alignment = value; Invalidate(); } }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontal; set { _horizontal = value; Invalidate(); } }
    public VerticalWrapMode VerticalOverflow { get => _vertical; set { _vertical = value; Invalidate(); } }
    public float LineSpacing { get => _lineSpacing; set { _lineSpacing = value; Invalidate(); } }
    public bool SupportRichText { get => _richText; set { _richText = value; Invalidate(); } }

    /// <summary>Width the text needs on one line per explicit line break.</summary>
    public float PreferredWidth
    {
        get
        {
            if (_preferredWidth < 0) _preferredWidth = TextLayout.PreferredWidth(UISystem.CurrentMeasurer, _content, Settings());
            return _preferredWidth;
        }
    }

    /// <summary>Height the text needs at the rectangle's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            float w = RectTransform.Size.X > 0 ? RectTransform.Size.X : float.PositiveInfinity;
            if (w.Equals(_preferredHeightWidth)) return _preferredHeight;
            _measureLayout ??= new TextLayout();
            var s = Settings();
            s.VerticalOverflow = VerticalWrapMode.Overflow;
            _measureLayout.Build(UISystem.CurrentMeasurer, _content, s, w, float.PositiveInfinity);
            _preferredHeightWidth = w;
            return _preferredHeight = _measureLayout.Height;
        }
    }

    /// <summary>The layout of the last drawing (lines, runs), in local units from the rectangle's top-left.</summary>
    public TextLayout CurrentLayout
    {
        get
        {
            EnsureLayout(UISystem.CurrentMeasurer, RectTransform.Size.X, RectTransform.Size.Y);
            return _layout;
        }
    }

    /// <summary>Called after <see cref="Content"/> changed.</summary>
    protected virtual void OnContentChanged() { }

    void Invalidate()
    {
        _layoutValid = false;
        _preferredWidth = -1;
        _preferredHeightWidth = float.NaN;
        SetVerticesDirty();
        (Owner?.Transform as RectTransform)?.MarkLayoutDirty(); // the preferred size may differ
    }

    TextSettings Settings() => new()
    {
        FontSize = _fontSize, Font = _font, Alignment = _alignment, HorizontalOverflow = _horizontal,
        VerticalOverflow = _vertical, LineSpacing = _lineSpacing, RichText = _richText,
    };

    void EnsureLayout(IFontMeasurer measurer, float w, float h)
    {
        if (_layoutValid && w == _layoutWidth && h == _layoutHeight) return;
        _layout.Build(measurer, _content, Settings(), w, h);
        _layoutWidth = w; _layoutHeight = h;
        _layoutValid = true;
    }

    protected internal override void Draw(ref UIDrawContext ctx, Rect r)
    {
        Color c = DrawColor(ctx);
        if (c.A <= 0f || _content.Length == 0) return;
        Vector2 size = RectTransform.Size;
        EnsureLayout(ctx.Measurer, size.X, size.Y);
        float k = size.X > 0 ? r.Width / size.X : ctx.ScaleFactor;
        Color tint = TintColor;
        var runs = _layout.Runs;
        for (int i = 0; i < runs.Count; i++)
        {
            TextRun run = runs[i];
            Color rc = c;
            if (run.HasColor)
            {
                Color m = run.Color * tint;
                rc = m with { A = m.A * Color.A * ctx.Alpha };
            }
            ctx.List.DrawText(run.Text, new Vector2(r.X + run.X * k, r.Y + run.Y * k), _fontSize * k, rc, _font);
        }
    }
}
