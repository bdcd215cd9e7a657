/*
 * Turns the stage's cameras and renderers into raylib draw calls, with no depth buffer: what is
 * painted later covers what was painted earlier. For each camera, Draw sets the scissor and
 * background, then DrawCamera culls, sorts and splits the renderers into slices of equal depth and
 * order. Quads and boxes are projected and drawn at once, while text is gathered in a list and
 * drawn at the end of its slice. The scratch lists are shared fields, cleared before each use, so
 * one drawer handles one Draw call at a time. TextureCache loads the images that textured quads
 * ask for and holds them until it is disposed.
 */
using System.Numerics;
using Raylib_cs;
using Vizovudive.Engine.Core;
using Vizovudive.Engine.Keyboard;
using Vizovudive.Engine.Rendering;
using RCamera = Vizovudive.Engine.Rendering.Camera;
using Material = Vizovudive.Engine.Rendering.Material;

namespace Vizovudive.Engine.Windowing;

/// <summary>
/// Draws a stage: every camera by depth (lowest first) into its own scissored viewport, and within a camera its
/// visible renderers from far to near (then by sorting order and scene order). World points are projected with
/// the same camera maths that touch hit testing uses, so what is drawn is what a tap hits.
/// </summary>
internal sealed class SceneDrawer
{
    private readonly FontCache _fonts;
    private readonly TextureCache _textures;
    /// <summary>
    /// Index is the renderer's place in the collected list and breaks ties in the sort.
    /// </summary>
    private readonly List<(float Depth, int Order, int Index, Renderer R)> _queue = new();
    // Kept between frames, so drawing a steady scene allocates nothing.
    private readonly List<Renderer> _renderers = new();
    private readonly List<RCamera> _cameras = new();
    /// <summary>
    /// Scratch for DrawBox: the faces of one box that point towards the eye.
    /// </summary>
    private readonly List<(float Depth, int Face)> _faces = new();

    /// <summary>
    /// The caches are borrowed: this class uses them but does not dispose them.
    /// </summary>
    public SceneDrawer(FontCache fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    /// <summary>
    /// Fills the whole window before any camera draws, so it shows wherever no camera paints.
    /// </summary>
    public Colour ClearColour { get; set; } = new(0.05f, 0.05f, 0.07f, 1f);

    /// <summary>
    /// Counts per camera in the latest Draw: a renderer seen by two cameras adds two. Culled
    /// renderers are not counted, but a quad that passes culling and then turns out fully
    /// transparent is.
    /// </summary>
    public int DrawnRenderers { get; private set; }

    public void Draw(Stage stage)
    {
        int screenW = stage.ScreenWidth;
        int screenH = stage.ScreenHeight;
        // Comes before any text is measured or drawn in this frame.
        _fonts.BeginFrame();
        Raylib.ClearBackground(ToColor(ClearColour));
        stage.CollectComponents(_renderers);
        var renderers = _renderers;
        DrawnRenderers = 0;
        RCamera.CollectCameras(stage, _cameras);
        foreach (var cam in _cameras)
        {
            var rect = cam.PixelRect;
            // A viewport under one pixel wide or high has nothing to show, so its camera is
            // skipped before the scissor is opened.
            if (rect.Width < 1f || rect.Height < 1f)
            {
                continue;
            }
            int sx = (int)MathF.Floor(rect.X);
            // The camera's rectangle has its origin at the bottom left, the scissor at the top
            // left, so the rectangle's top edge becomes the scissor's y. With a screen 720 high
            // and a rectangle from y = 100 to 300, sy is 420.
            int sy = (int)MathF.Floor(screenH - rect.YMax);
            Raylib.BeginScissorMode(sx, sy, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height));
            if (cam.Clear == CameraClear.SolidColour)
            {
                var background = ToColor(cam.Background);
                if (background.A == 255)
                {
                    // A clear honours the scissor box and costs far less than filling a rectangle with every sample
                    // (the batch is empty here: starting the scissor drew it).
                    Raylib.ClearBackground(background);
                }
                else
                {
                    // A translucent background has to blend with what earlier cameras painted,
                    // which a clear would overwrite.
                    Raylib.DrawRectangle(sx, sy, (int)MathF.Ceiling(rect.Width), (int)MathF.Ceiling(rect.Height), background);
                }
            }
            DrawCamera(cam, renderers, screenH);
            Raylib.EndScissorMode();
        }
        // Comes after the camera loop, so the entry line covers every camera's picture and is not
        // cut by a camera's scissor.
        var keyboard = stage.Services.Get<KeyboardService>();
        if (keyboard?.Current is { Active: true } k)
        {
            DrawEntryLine(k, screenW, screenH, stage.Clock.Time);
        }
    }

    private void DrawCamera(RCamera cam, List<Renderer> renderers, int screenH)
    {
        var view = cam.View;
        var viewport = cam.PixelRect;
        var forward = view.Forward;
        _queue.Clear();
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (!r.IsVisible || !cam.Sees(r.Node.Layer))
            {
                continue;
            }
            // Distance along the viewing direction, not straight-line distance, taken from the
            // node's position alone. A large renderer is therefore sorted, and clipped by the near
            // and far planes, as if it were a single point.
            float depth = Vector3.Dot(r.Node.WorldPosition - view.Position, forward);
            // The small slack on the near side keeps a renderer that sits exactly on the near
            // plane from vanishing through rounding.
            if (depth < view.NearClip - 1e-3f || depth > view.FarClip || OutsideViewport(r, view, viewport))
            {
                continue;
            }
            _queue.Add((depth, r.SortingOrder, i, r));
        }
        // Far first; nearer things paint over them.
        _queue.Sort((a, b) => a.Depth != b.Depth ? b.Depth.CompareTo(a.Depth) : a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Index.CompareTo(b.Index));
        // Renderers at the same depth and sorting order form a slice: its shapes are drawn first, then its texts
        // grouped by font atlas, so a list of labels costs a few draw calls instead of one per label.
        int start = 0;
        while (start < _queue.Count)
        {
            int end = start + 1;
            // Depth is compared with the first entry of the slice rather than the previous one, so
            // many tiny steps cannot add up to a slice of widely different depths.
            while (end < _queue.Count && MathF.Abs(_queue[end].Depth - _queue[start].Depth) < 1e-4f && _queue[end].Order == _queue[start].Order)
            {
                end++;
            }
            // Emptied for each slice, so text never moves past a slice boundary and nearer slices
            // still paint over it.
            _runs.Clear();
            for (int i = start; i < end; i++)
            {
                switch (_queue[i].R)
                {
                    case TextMesh t:
                        CollectText(t, view, screenH);
                        break;
                    case QuadRenderer q:
                        DrawQuad(q, view, screenH);
                        break;
                    case BoxRenderer b:
                        DrawBox(b, view, screenH);
                        break;
                }
                DrawnRenderers++;
            }
            if (_runs.Count > 0)
            {
                // Seq keeps the collected order among runs that share an atlas; runs from
                // different atlases may change places within the slice.
                _runs.Sort((a, b) => a.AtlasKey != b.AtlasKey ? a.AtlasKey.CompareTo(b.AtlasKey) : a.Seq.CompareTo(b.Seq));
                foreach (var run in _runs)
                {
                    _fonts.DrawRun(run.Text, run.Style, run.Origin, run.PixelSize, run.Angle, run.Tint);
                }
            }
            start = end;
        }
    }

    // Pixels of slack around the viewport, for glyphs and rounded edges that reach a little past their bounds.
    private const float CullMargin = 8f;

    /// <summary>
    /// Whether an orthographic camera sees none of the renderer's bounds (rows of a long list scrolled away cost
    /// nothing then); perspective cameras draw everything, as points behind the eye do not project.
    /// </summary>
    private static bool OutsideViewport(Renderer r, CameraView view, PixelRect viewport)
    {
        if (!view.Orthographic)
        {
            return false;
        }
        var b = r.WorldBounds;
        // Starting from inverted infinities lets the first corner set both limits.
        var min = new Vector2(float.PositiveInfinity);
        var max = new Vector2(float.NegativeInfinity);
        for (int i = 0; i < 8; i++)
        {
            // The low three bits of i choose the sign on each axis: i = 5 (binary 101) gives +X,
            // -Y, +Z. All eight corners are needed because a turned camera can make any of them
            // the outermost on screen.
            var corner = b.Center + new Vector3((i & 1) != 0 ? b.Extents.X : -b.Extents.X, (i & 2) != 0 ? b.Extents.Y : -b.Extents.Y, (i & 4) != 0 ? b.Extents.Z : -b.Extents.Z);
            var p = CameraMath.WorldToScreenPoint(view, corner);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        // Both sides have a bottom-left origin here, so y is not flipped. A renderer goes only
        // when its whole screen box lies beyond one edge by more than the margin.
        return max.X < viewport.X - CullMargin || min.X > viewport.XMax + CullMargin
            || max.Y < viewport.Y - CullMargin || min.Y > viewport.YMax + CullMargin;
    }

    /// <summary>
    /// One stretch of text, already in screen pixels and waiting for its slice to finish. Seq is
    /// its position in the list when it was added.
    /// </summary>
    private readonly record struct PendingRun(int AtlasKey, int Seq, string Text, FontStyle Style, Vector2 Origin, float PixelSize, float Angle, Color Tint);

    private readonly List<PendingRun> _runs = new();

    /// <summary>
    /// World point to raylib's screen pixels. The camera maths gives y from the bottom, so it is
    /// flipped here; the drawing methods below expect points that have been through this.
    /// </summary>
    private static Vector2 Project(CameraView view, Vector3 world, int screenH)
    {
        var p = CameraMath.WorldToScreenPoint(view, world);
        return new Vector2(p.X, screenH - p.Y);
    }

    private void DrawQuad(QuadRenderer q, CameraView view, int screenH)
    {
        var m = q.Node.WorldMatrix;
        float hw = q.Size.X / 2f, hh = q.Size.Y / 2f;
        // Corners: bottom-left, bottom-right, top-right, top-left in local space.
        var p0 = Project(view, Vector3.Transform(new Vector3(-hw, -hh, 0f), m), screenH);
        var p1 = Project(view, Vector3.Transform(new Vector3(hw, -hh, 0f), m), screenH);
        var p2 = Project(view, Vector3.Transform(new Vector3(hw, hh, 0f), m), screenH);
        var p3 = Project(view, Vector3.Transform(new Vector3(-hw, hh, 0f), m), screenH);
        var mat = q.Material;
        var colour = ToColor(mat.Colour);
        // Tested after rounding to bytes, so an alpha below about 0.002 also counts as invisible.
        if (colour.A == 0)
        {
            return;
        }
        // Null both when the material names no texture and when the file could not be loaded;
        // either way the quad is filled with its plain colour below.
        var texture = mat.Texture != null ? _textures.Get(mat.Texture) : null;
        if (texture is { } tex)
        {
            var scale = mat.GetTextureScale(Material.MainTexture);
            var offset = mat.GetTextureOffset(Material.MainTexture);
            DrawTexturedQuad(tex, p0, p1, p2, p3, scale, offset, colour);
            return;
        }
        // A level bottom edge and an upright left edge, within a hundredth of a pixel, allow
        // raylib's rectangle calls. Rounded corners exist only on this path; textured or turned
        // quads are drawn with square ones.
        bool axisAligned = MathF.Abs(p0.Y - p1.Y) < 0.01f && MathF.Abs(p0.X - p3.X) < 0.01f;
        if (axisAligned)
        {
            // Taking the minimum and maximum of all corners keeps width and height positive even
            // when the quad is mirrored.
            var min = Vector2.Min(Vector2.Min(p0, p1), Vector2.Min(p2, p3));
            var max = Vector2.Max(Vector2.Max(p0, p1), Vector2.Max(p2, p3));
            var rec = new Rectangle(min.X, min.Y, max.X - min.X, max.Y - min.Y);
            if (q.Roundness > 0f)
            {
                // Raylib's roundness of 1 means a radius of half the shorter side, so doubling
                // makes Roundness the radius as a fraction of that side. 0.25 becomes 0.5, and
                // anything from 0.5 up gives fully round ends.
                Raylib.DrawRectangleRounded(rec, Math.Clamp(q.Roundness * 2f, 0f, 1f), 12, colour);
            }
            else
            {
                Raylib.DrawRectangleRec(rec, colour);
            }
            return;
        }
        FillQuad(p0, p1, p2, p3, colour);
    }

    private void DrawBox(BoxRenderer b, CameraView view, int screenH)
    {
        var m = b.Node.WorldMatrix;
        var h = b.Size / 2f;
        Span<Vector3> w = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // Same bit scheme as the culling corners: bit 0 is X, bit 1 is Y, bit 2 is Z. The face
            // table below depends on this numbering.
            w[i] = Vector3.Transform(new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z), m);
        }
        // Faces as corner indices with the light each face gets (front brightest).
        ReadOnlySpan<int> faces = [0, 1, 3, 2, 4, 5, 7, 6, 0, 2, 6, 4, 1, 3, 7, 5, 0, 1, 5, 4, 2, 3, 7, 6];
        var baseColour = b.Material.Colour;
        var faceList = _faces;
        faceList.Clear();
        for (int f = 0; f < 6; f++)
        {
            var a = w[faces[f * 4]];
            var c = w[faces[f * 4 + 2]];
            var centre = (a + c) / 2f;
            // The direction from the box's centre to the face's centre serves as the outward
            // normal, which holds while the world matrix does not shear the box.
            var normal = Vector3.Normalize(centre - Vector3.Transform(Vector3.Zero, m));
            // An orthographic camera looks along the same direction everywhere; with perspective
            // the direction to the eye differs from face to face.
            var toEye = view.Orthographic ? -view.Forward : Vector3.Normalize(view.Position - centre);
            // Faces turned away or seen edge-on are dropped. This matters because nothing else
            // would stop a back face from being painted.
            if (Vector3.Dot(normal, toEye) <= 0.001f)
            {
                continue;
            }
            faceList.Add((Vector3.Dot(centre - view.Position, view.Forward), f));
        }
        faceList.Sort((x, y) => y.Depth.CompareTo(x.Depth));
        foreach (var (_, f) in faceList)
        {
            var centre = (w[faces[f * 4]] + w[faces[f * 4 + 2]]) / 2f;
            var normal = Vector3.Normalize(centre - Vector3.Transform(Vector3.Zero, m));
            // The light is fixed in world space: 0.7 for any face, plus up to 0.3 for facing it. A
            // face with normal (0, 0, -1) gets about 0.95, one facing +Y about 0.85, and one
            // facing +X stays at 0.7. Alpha is left unshaded.
            float light = 0.7f + 0.3f * MathF.Max(0f, Vector3.Dot(normal, Vector3.Normalize(new Vector3(-0.3f, 0.6f, -1f))));
            var shade = new Colour(baseColour.R * light, baseColour.G * light, baseColour.B * light, baseColour.A);
            FillQuad(Project(view, w[faces[f * 4]], screenH), Project(view, w[faces[f * 4 + 1]], screenH),
                Project(view, w[faces[f * 4 + 2]], screenH), Project(view, w[faces[f * 4 + 3]], screenH), ToColor(shade));
        }
    }

    /// <summary>
    /// Only queues the text's runs; DrawCamera sorts and draws them once the slice's shapes are
    /// down.
    /// </summary>
    private void CollectText(TextMesh t, CameraView view, int screenH)
    {
        var layout = t.Layout();
        var m = t.Node.WorldMatrix;
        var runs = layout.Runs;
        // Indexed: a foreach over the read-only list would allocate an enumerator per text per frame.
        for (int k = 0; k < runs.Count; k++)
        {
            var placed = runs[k];
            var run = placed.Run;
            if (run.Colour.A <= 0f || run.Text.Length == 0)
            {
                continue;
            }
            var origin = Project(view, Vector3.Transform(new Vector3(placed.TopLeft, 0f), m), screenH);
            // Projecting a point one local unit to the right of the origin gives both scale and
            // rotation. If it lands 30 pixels to the right, a run with WorldSize 0.5 is drawn 15
            // pixels high at angle 0. The whole run uses this one scale, so perspective does not
            // narrow it along its length.
            var along = Project(view, Vector3.Transform(new Vector3(placed.TopLeft + Vector2.UnitX, 0f), m), screenH) - origin;
            float pxPerUnit = along.Length();
            // A node scaled to zero, for example, leaves no size or direction to draw with.
            if (pxPerUnit <= 0f)
            {
                continue;
            }
            // In degrees, with y running down, so a positive angle turns clockwise on screen.
            float angle = MathF.Atan2(along.Y, along.X) * 180f / MathF.PI;
            float pixelSize = placed.WorldSize * pxPerUnit;
            // Must be worked out from the same boldness and pixel size that DrawRun later
            // receives, or the grouping would not match the atlases used.
            int atlas = FontCache.AtlasKey((run.Style & FontStyle.Bold) != 0, pixelSize);
            _runs.Add(new PendingRun(atlas, _runs.Count, run.Text, run.Style, origin, pixelSize, angle, ToColor(run.Colour)));
        }
    }

    private void DrawEntryLine(OnScreenKeyboard k, int screenW, int screenH, double time)
    {
        // The desktop's keyboard: a dimmed screen and an entry line near the bottom.
        Raylib.DrawRectangle(0, 0, screenW, screenH, new Color(0, 0, 0, 110));
        // Scales with the shorter screen side but not below 18 pixels: 1280 by 720 gives about
        // 32.7.
        float size = MathF.Max(18f, MathF.Min(screenW, screenH) / 22f);
        float pad = size * 0.6f;
        float boxH = size + pad * 2f;
        // Leaves two pads free under the box, which is where the hint line goes.
        var box = new Rectangle(pad, screenH - boxH - pad * 2f, screenW - pad * 2f, boxH);
        Raylib.DrawRectangleRounded(box, 0.3f, 8, new Color(250, 250, 252, 255));
        Raylib.DrawRectangleRoundedLinesEx(box, 0.3f, 8, 2f, new Color(60, 120, 220, 255));
        string shown = k.DisplayText;
        // The placeholder shows only while nothing has been typed, and only if there is one.
        bool placeholder = shown.Length == 0 && k.Placeholder.Length > 0;
        string text = placeholder ? k.Placeholder : shown;
        float width = 0f;
        foreach (char c in text)
        {
            width += _fonts.Advance(c, size, FontStyle.Normal);
        }
        float avail = box.Width - pad * 2f;
        // Keep the end of a long entry in view.
        float x = box.X + pad + MathF.Min(0f, avail - width);
        Raylib.BeginScissorMode((int)(box.X + pad / 2f), (int)box.Y, (int)(box.Width - pad), (int)box.Height);
        _fonts.DrawRun(text, FontStyle.Normal, new Vector2(x, box.Y + pad * 0.9f), size, 0f,
            placeholder ? new Color(140, 140, 150, 255) : new Color(20, 20, 28, 255));
        // The caret is drawn while twice the time, cut to a whole number, is even: visible at 1.3
        // (2), hidden at 1.6 (3).
        if (((int)(time * 2.0)) % 2 == 0)
        {
            // With a placeholder the caret stays at the start, since the entry itself is empty.
            float cx = x + (placeholder ? 0f : width) + 2f;
            Raylib.DrawRectangle((int)cx, (int)(box.Y + pad * 0.8f), 2, (int)(size * 1.1f), new Color(60, 120, 220, 255));
        }
        // Closed before the hint is drawn, because the hint lies below the box and would be
        // clipped away.
        Raylib.EndScissorMode();
        string hint = "Enter: done   Esc: cancel";
        float hintSize = MathF.Max(14f, size * 0.65f);
        _fonts.DrawRun(hint, FontStyle.Normal, new Vector2(box.X + pad, box.Y + box.Height + pad * 0.4f), hintSize, 0f, new Color(235, 235, 240, 255));
    }

    /// <summary>
    /// Splits along the diagonal from a to c, so the corners must come in order around the edge, in
    /// either direction.
    /// </summary>
    private static void FillQuad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color colour)
    {
        FillTriangle(a, b, c, colour);
        FillTriangle(a, c, d, colour);
    }

    private static void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color colour)
    {
        // Raylib wants counter-clockwise order on screen (y down); flip when the projection mirrored it.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // With y down, a negative cross product means counter-clockwise: (0,0), (10,0), (10,-10)
        // gives -100 and is passed on unchanged.
        if (cross < 0f)
        {
            Raylib.DrawTriangle(a, b, c, colour);
        }
        else
        {
            Raylib.DrawTriangle(a, c, b, colour);
        }
    }

    private static void DrawTexturedQuad(Texture2D tex, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Vector2 scale, Vector2 offset, Color tint)
    {
        // Texture v runs downwards in the image; the quad's bottom edge takes v = 1 of the (tiled, offset) range.
        Rlgl.SetTexture(tex.Id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
        // The sign tells which way round the projected corners run. Both lists below start at the
        // top left and come out counter-clockwise on screen, so a mirrored quad is not culled as a
        // back face. Each corner keeps its own texture coordinate, so the image is mirrored along
        // with it.
        float cross = (p1.X - p0.X) * (p2.Y - p0.Y) - (p1.Y - p0.Y) * (p2.X - p0.X);
        ReadOnlySpan<(Vector2, Vector2)> corners = cross < 0f
            ? [(p3, new Vector2(0f, 0f)), (p0, new Vector2(0f, 1f)), (p1, new Vector2(1f, 1f)), (p2, new Vector2(1f, 0f))]
            : [(p3, new Vector2(0f, 0f)), (p2, new Vector2(1f, 0f)), (p1, new Vector2(1f, 1f)), (p0, new Vector2(0f, 1f))];
        foreach (var (p, uv) in corners)
        {
            // The y offset is subtracted because v grows downwards. With scale 2 and offset 0.25,
            // v runs from -0.25 at the top edge to 1.75 at the bottom; values outside 0 to 1
            // repeat through the wrap mode set in TextureCache.
            var t = new Vector2(uv.X * scale.X + offset.X, uv.Y * scale.Y - offset.Y);
            Rlgl.TexCoord2f(t.X, t.Y);
            Rlgl.Vertex2f(p.X, p.Y);
        }
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// Rounds to the nearest byte and clamps first, so out-of-range channels saturate instead of
    /// wrapping: 1.2 gives 306, stored as 255, and -0.1 gives 0.
    /// </summary>
    internal static Color ToColor(Colour c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));
}

/// <summary>Textures by resource path (PNG files under the resource folder), loaded once, tiled with wrap-around.</summary>
internal sealed class TextureCache : IDisposable
{
    private readonly string _root;
    /// <summary>
    /// A null value records a path that failed to load. Keys are the paths as given, so "icon" and
    /// "icon.png" are separate entries even though they name the same file.
    /// </summary>
    private readonly Dictionary<string, Texture2D?> _textures = new(StringComparer.Ordinal);

    public TextureCache(string root)
    {
        _root = root;
    }

    /// <summary>The file a texture path names, or null when it would lie outside the resource folder.</summary>
    internal static string? FileFor(string root, string path)
    {
        string file = Path.Combine(root, path.Replace('/', Path.DirectorySeparatorChar));
        // "ui/icon" becomes "ui/icon.png"; a name that already has an extension keeps it.
        if (!Path.HasExtension(file))
        {
            file += ".png";
        }
        // Resolves ".." segments before the comparison, so "../x" is judged by where it really
        // leads. A rooted path replaces the root in Path.Combine and is judged the same way.
        var full = Path.GetFullPath(file);
        // Inside means below the folder itself: "Resources2/x" is not inside "Resources".
        var folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return full.StartsWith(folder, StringComparison.Ordinal) ? full : null;
    }

    public Texture2D? Get(string path)
    {
        if (_textures.TryGetValue(path, out var t))
        {
            return t;
        }
        Texture2D? loaded = null;
        // Only files inside the resource folder are read.
        if (FileFor(_root, path) is { } full && File.Exists(full))
        {
            var tex = Raylib.LoadTexture(full);
            // Raylib reports a failed load with an id of 0 rather than an exception.
            if (tex.Id != 0)
            {
                Raylib.SetTextureWrap(tex, TextureWrap.Repeat);
                Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
                loaded = tex;
            }
        }
        if (loaded == null)
        {
            Diagnostics.EngineLog.Warning($"Texture not found: {path}");
        }
        // Failures are stored too, so a missing file is looked up and warned about once, not on
        // every frame.
        _textures[path] = loaded;
        return loaded;
    }

    /// <summary>
    /// Unloading needs raylib's graphics context, so this has to run before the window is closed.
    /// </summary>
    public void Dispose()
    {
        foreach (var t in _textures.Values)
        {
            if (t is { } tex)
            {
                Raylib.UnloadTexture(tex);
            }
        }
        // Drops the released handles, so a second Dispose unloads nothing twice.
        _textures.Clear();
    }
}
