/*
 * Flattens the object trees of two scenes into one list of draw items with their transforms
 * already applied. Build fills it in three runs (world, screen canvases, offscreen cameras) and
 * notes the item index where the first two end. Visit does the walk in each run, drawing a parent
 * before its children, so list order is paint order. Line items keep their vertices in Points and
 * refer to them by start and count, so both lists must be read together and hold only until the
 * next Build.
 */
namespace Cadenzo.Platform;

/// <summary>
/// The frame's drawing, rebuilt after the updates: the world (through the main camera) first,
/// then the screen canvases by sorting order. Buffers are reused from frame to frame.
/// </summary>
public sealed class RenderList
{
    private readonly List<Canvas> _canvases = new();

    public readonly List<DrawItem> Items = new();
    public readonly List<Vector2> Points = new();

    /// <summary>Items before this index belong to the world pass (which the post effect applies to).</summary>
    public int WorldItemCount;
    public Material? PostProcess;

    /// <summary>Items from <see cref="OnScreenItemCount"/> on belong to the offscreen passes.</summary>
    public int OnScreenItemCount;
    public readonly List<OffscreenPass> Offscreen = new();
    private readonly List<Camera> _pending = new();
    /// <summary>
    /// Null lets objects of any layer draw. It is set only while an offscreen camera's roots are
    /// walked.
    /// </summary>
    private string? _layerFilter;

    // Root space to screen for the pass being built: the camera's for the world, the canvas's for a canvas.
    private Matrix3x2 _rootToScreen;
    public Color Background = Color.Black;
    public Vector2 ScreenSize;

    public void Build(Scene active, Scene persistent)
    {
        Items.Clear();
        Points.Clear();
        _canvases.Clear();
        ScreenSize = Camera.ScreenSize;
        var cam = Camera.Main;
        // A camera that is merely disabled still supplies the background and the world pass; only
        // the post effect needs it active and enabled.
        Background = cam != null && !cam.IsDestroyed ? cam.Background : Color.Black;
        PostProcess = cam != null && !cam.IsDestroyed && cam.IsActiveAndEnabled ? cam.PostProcess : null;
        // Without a live camera the world run adds nothing and WorldItemCount stays 0, but
        // canvases are still drawn.
        if (cam != null && !cam.IsDestroyed)
        {
            var m = cam.WorldToScreenMatrix;
            _rootToScreen = m;
            BuildRoots(active.Roots, m);
            BuildRoots(persistent.Roots, m);
        }
        WorldItemCount = Items.Count;
        CanvasOrder.CollectSorted(active, persistent, _canvases);
        var canvasMatrix = CanvasToScreen();
        // Must change before the canvases are visited, because trails and particles read this
        // field instead of the matrix passed down.
        _rootToScreen = canvasMatrix;
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i].GameObject;
            // Starts at alpha 1, so a CanvasGroup on an ancestor of the canvas does not fade it;
            // one on the canvas object itself does.
            Visit(c, canvasMatrix, 1f, isCanvasRoot: true);
        }
        OnScreenItemCount = Items.Count;
        BuildOffscreen(active, persistent);
    }

    private void BuildOffscreen(Scene active, Scene persistent)
    {
        Offscreen.Clear();
        _pending.Clear();
        Camera.TakePendingRenders(_pending);
        for (int i = 0; i < _pending.Count; i++)
        {
            var cam = _pending[i];
            // Read before ClearPending, so that clearing the request cannot affect this pass.
            var replacement = cam.PendingReplacement;
            cam.ClearPending();
            if (cam.IsDestroyed || cam.TargetTexture == null)
            {
                continue;
            }
            // The pass owns the items from here on: with 120 items already listed and 30 added by
            // the walk, Start is 120 and Count 30.
            int start = Items.Count;
            _layerFilter = cam.CullingLayer;
            var m = cam.WorldToScreenMatrix;
            _rootToScreen = m;
            BuildRoots(active.Roots, m);
            BuildRoots(persistent.Roots, m);
            // Reset at once, or the next frame's world and canvas runs would draw only this
            // camera's layer.
            _layerFilter = null;
            Offscreen.Add(new OffscreenPass
            {
                Target = cam.TargetTexture,
                Replacement = replacement,
                Clear = cam.Background,
                Start = start,
                Count = Items.Count - start,
                ShowAt = cam.ShowTargetAt,
            });
        }
    }

    /// <summary>Maps canvas reference pixels (origin at the centre, y up) to screen pixels.</summary>
    public static Matrix3x2 CanvasToScreen()
    {
        float s = Canvas.ScaleFactor;
        var screen = Camera.ScreenSize;
        // The negative scale turns y up into y down. With scale 2 on a 1920 x 1080 screen, the
        // point (100, 50) lands at (100 * 2 + 960, 50 * -2 + 540) = (1160, 440).
        return new Matrix3x2(s, 0, 0, -s, screen.X / 2, screen.Y / 2);
    }

    private void BuildRoots(List<GameObject> roots, Matrix3x2 m)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            Visit(roots[i], m, 1f, isCanvasRoot: false);
        }
    }

    /// <summary>
    /// Adds one object's items, then those of its children. The alpha passed in is the product of
    /// the groups above, and the matrix is the parent's, except for a canvas root, which gets its
    /// own final matrix.
    /// </summary>
    private void Visit(GameObject o, Matrix3x2 parentToScreen, float alpha, bool isCanvasRoot)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }
        var comps = o.ComponentList;
        Canvas? canvas = null;
        CanvasGroup? group = null;
        bool mask = false;
        // Settings that affect the whole object are gathered before anything is drawn, so a group
        // or mask works wherever it stands in the component list.
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Canvas cv:
                    canvas = cv;
                    break;
                case CanvasGroup g:
                    group = g;
                    break;
                case RectMask:
                    mask = comps[i].Enabled;
                    break;
            }
        }
        if (canvas is { IsScreenSpace: true } && !isCanvasRoot)
        {
            // Drawn in the canvas pass, in sorting order.
            return;
        }
        if (group != null && group.Enabled)
        {
            // Nested groups multiply: 0.5 inside 0.5 gives 0.25. A group that is practically
            // invisible drops the whole subtree, and does so before a clip is pushed, so pushes
            // and pops stay paired.
            alpha *= group.Alpha;
            if (alpha <= 0.001f)
            {
                return;
            }
        }
        // Row-vector order: the object's own transform applies first, then the parent's. A canvas
        // root skips its local matrix because the canvas matrix already places it.
        var toScreen = isCanvasRoot ? parentToScreen : o.LocalMatrix * parentToScreen;
        // A culling layer keeps the walk (children may be on it) but draws only the objects on it.
        int drawn = _layerFilter == null || string.Equals(o.Layer, _layerFilter, StringComparison.Ordinal) ? comps.Count : 0;
        for (int i = 0; i < drawn; i++)
        {
            var c = comps[i];
            if (!c.Enabled || c.IsDestroyed)
            {
                continue;
            }
            switch (c)
            {
                case Image img:
                    AddImage(img, toScreen, alpha);
                    break;
                case RawImage raw:
                    AddRect(raw.Texture, raw.Texture == null ? Vector4.Zero : new Vector4(0, 0, raw.Texture.Width, raw.Texture.Height), raw.Rect, toScreen, raw.Color, alpha);
                    break;
                case Text txt:
                    AddText(txt, toScreen, alpha);
                    break;
                case SpriteRenderer sr:
                    AddSprite(sr, toScreen, alpha);
                    break;
                case LineRenderer lr:
                    AddLine(lr, toScreen, alpha);
                    break;
                case TrailRenderer tr:
                    AddTrail(tr, alpha);
                    break;
                case ParticleBurst pb:
                    AddParticles(pb, alpha);
                    break;
            }
        }
        // Pushed after the object's own components, so the mask clips the children but not the
        // graphics on the masked object itself.
        if (mask && o.Rect != null)
        {
            var (min, size) = o.Rect.LocalRect;
            var a = Vector2.Transform(min, toScreen);
            var b = Vector2.Transform(min + size, toScreen);
            // Center holds the corner with the smallest coordinates here, not the middle. Min and
            // Abs are needed because the y flip gives the rect's lower corner the larger screen y.
            Items.Add(new DrawItem
            {
                Kind = DrawKind.PushClip,
                Center = new Vector2(Math.Min(a.X, b.X), Math.Min(a.Y, b.Y)),
                Size = new Vector2(Math.Abs(b.X - a.X), Math.Abs(b.Y - a.Y)),
            });
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            Visit(children[i], toScreen, alpha, false);
        }
        // Same condition as the push above, so every PushClip gets its PopClip after the children.
        if (mask && o.Rect != null)
        {
            Items.Add(new DrawItem { Kind = DrawKind.PopClip });
        }
    }

    private void AddImage(Image img, Matrix3x2 toScreen, float alpha)
    {
        var sprite = img.Sprite;
        var src = sprite == null ? Vector4.Zero : new Vector4(sprite.X, sprite.Y, sprite.Width, sprite.Height);
        if (img.FillAmount <= 0)
        {
            return;
        }
        // A radial fill keeps the full quad and passes the fraction on in the item, while straight
        // fills below shrink the quad itself.
        if (img.FillMethod == FillMethod.Radial360 && img.FillAmount < 1)
        {
            var (min, size) = img.Rect.LocalRect;
            var item = Corners(min, size, toScreen);
            item.Kind = DrawKind.RadialQuad;
            item.Texture = sprite?.Texture;
            item.Source = src;
            item.Color = Tint(img.Color, alpha);
            item.Fill = img.FillAmount;
            item.Clockwise = img.FillClockwise;
            Items.Add(item);
            return;
        }
        if (img.FillAmount < 1)
        {
            var (min, size) = img.Rect.LocalRect;
            float f = img.FillAmount;
            if (img.FillMethod == FillMethod.Horizontal)
            {
                size.X *= f;
                src.Z *= f;
            }
            else
            {
                size.Y *= f;
                // Keeps the lower part of the rect, so the source must skip its first rows to
                // avoid squashing the picture. With a source height of 100 and a fill of 0.25, Y
                // moves by 75 and the height becomes 25.
                src.Y += src.W * (1 - f);
                src.W *= f;
            }
            var item = Corners(min, size, toScreen);
            item.Kind = DrawKind.Quad;
            item.Texture = sprite?.Texture;
            item.Source = src;
            item.Color = Tint(img.Color, alpha);
            Items.Add(item);
            return;
        }
        AddRect(sprite?.Texture, src, img.Rect, toScreen, img.Color, alpha);
    }

    private void AddRect(Texture2D? tex, Vector4 src, RectTransform rect, Matrix3x2 toScreen, Color color, float alpha)
    {
        var (min, size) = rect.LocalRect;
        var item = Corners(min, size, toScreen);
        item.Kind = DrawKind.Quad;
        item.Texture = tex;
        item.Source = src;
        item.Color = Tint(color, alpha);
        // Tests the alpha after tinting, so a faint colour in a faint group is dropped too: 0.01 *
        // 0.05 = 0.0005.
        if (item.Color.A > 0.001f)
        {
            Items.Add(item);
        }
    }

    /// <summary>
    /// Corners run lower-left, lower-right, upper-right, upper-left in local space. Each is
    /// transformed separately, so rotation and uneven scale carry over to the quad.
    /// </summary>
    private static DrawItem Corners(Vector2 min, Vector2 size, Matrix3x2 m) => new()
    {
        C0 = Vector2.Transform(min, m),
        C1 = Vector2.Transform(new Vector2(min.X + size.X, min.Y), m),
        C2 = Vector2.Transform(min + size, m),
        C3 = Vector2.Transform(new Vector2(min.X, min.Y + size.Y), m),
    };

    private static Color Tint(Color c, float alpha) => new(c.R, c.G, c.B, c.A * alpha);

    private void AddText(Text txt, Matrix3x2 toScreen, float alpha)
    {
        if (string.IsNullOrEmpty(txt.Value))
        {
            return;
        }
        var (min, size) = txt.Rect.LocalRect;
        var center = Vector2.Transform(min + (size * 0.5f), toScreen);
        // The length of a transformed axis is its scale whatever the rotation: M11 = 0 and M12 = 2
        // give a scale of 2 turned by 90 degrees.
        float sx = MathF.Sqrt((toScreen.M11 * toScreen.M11) + (toScreen.M12 * toScreen.M12));
        float sy = MathF.Sqrt((toScreen.M21 * toScreen.M21) + (toScreen.M22 * toScreen.M22));
        // In degrees, measured after the y flip, so an x axis turned 30 degrees counter-clockwise
        // in a canvas comes out as -30.
        float rot = MathF.Atan2(toScreen.M12, toScreen.M11) * 180f / MathF.PI;
        if (sx < 1e-4f || sy < 1e-4f)
        {
            return;
        }
        var color = Tint(txt.Color, alpha);
        if (color.A <= 0.001f)
        {
            return;
        }
        Items.Add(new DrawItem
        {
            Kind = DrawKind.Text,
            Text = txt.Value,
            Center = center,
            Size = new Vector2(size.X * sx, size.Y * sy),
            Rotation = rot,
            FontSize = txt.FontSize * sy,
            Alignment = txt.Alignment,
            Bold = txt.Bold,
            Outline = txt.Outline,
            Color = color,
        });
    }

    private void AddSprite(SpriteRenderer sr, Matrix3x2 toScreen, float alpha)
    {
        if (sr.Sprite == null && sr.Color.A <= 0)
        {
            return;
        }
        // Sprites are centred on the object's origin; no rect or pivot takes part.
        var size = sr.DrawSize;
        var min = -size * 0.5f;
        var item = Corners(min, size, toScreen);
        item.Kind = DrawKind.Quad;
        item.Texture = sr.Sprite?.Texture;
        item.Source = sr.Sprite == null ? Vector4.Zero : new Vector4(sr.Sprite.X, sr.Sprite.Y, sr.Sprite.Width, sr.Sprite.Height);
        if (sr.FlipX)
        {
            // Mirrors by reading the source backwards while the corners stay put: X 10 with width
            // 32 becomes X 42 with width -32.
            item.Source.X += item.Source.Z;
            item.Source.Z = -item.Source.Z;
        }
        item.Color = Tint(sr.Color, alpha);
        Items.Add(item);
    }

    private void AddLine(LineRenderer lr, Matrix3x2 toScreen, float alpha)
    {
        // PositionCount may differ from the array's length; the smaller one keeps the loop inside
        // the array.
        int n = Math.Min(lr.PositionCount, lr.Points.Length);
        if (n < 2)
        {
            return;
        }
        // World-space points bypass the object's own transform and use the main camera, also in an
        // offscreen pass; with no main camera they fall back to the object's matrix.
        var m = lr.UseWorldSpace ? (Camera.Main?.WorldToScreenMatrix ?? toScreen) : toScreen;
        int start = Points.Count;
        for (int i = 0; i < n; i++)
        {
            Points.Add(Vector2.Transform(lr.Points[i], m));
        }
        // Converts the width to pixels by the scale along x: 0.1 units at 100 pixels per unit is
        // 10 pixels.
        float ppu = MathF.Sqrt((m.M11 * m.M11) + (m.M12 * m.M12));
        Items.Add(new DrawItem { Kind = DrawKind.Line, PointStart = start, PointCount = n, Width = lr.Width * ppu, Color = Tint(lr.Color, alpha) });
    }

    private void AddTrail(TrailRenderer tr, float alpha)
    {
        if (tr.PointCount < 2)
        {
            return;
        }
        // Trail points are mapped straight from root space, so the object's present transform does
        // not move the trail behind it.
        var m = _rootToScreen;
        float ppu = m.M11;
        // Drawn as segments whose alpha falls with age.
        for (int i = 1; i < tr.PointCount; i++)
        {
            // Segments share no vertices, since each is an item of its own: 5 trail points make 4
            // items and 8 entries in Points.
            int start = Points.Count;
            Points.Add(Vector2.Transform(tr.GetPoint(i - 1), m));
            Points.Add(Vector2.Transform(tr.GetPoint(i), m));
            // Falls from 1 for a fresh point to 0 at TrailTime; the floor of 0.01 prevents a
            // division by zero.
            float life = 1f - Math.Clamp(tr.GetPointAge(i) / Math.Max(0.01f, tr.TrailTime), 0, 1);
            // Width shrinks to 30 percent, not to nothing: at half life it is 0.3 + 0.35 = 0.65 of
            // full width, while alpha is halved.
            float w = tr.Width * ppu * (0.3f + (0.7f * life));
            Items.Add(new DrawItem { Kind = DrawKind.Line, PointStart = start, PointCount = 2, Width = w, Color = Tint(tr.Color, alpha * life) });
        }
    }

    private void AddParticles(ParticleBurst pb, float alpha)
    {
        if (pb.AliveCount == 0)
        {
            return;
        }
        var m = _rootToScreen;
        var tex = pb.Sprite?.Texture;
        var src = pb.Sprite == null ? Vector4.Zero : new Vector4(pb.Sprite.X, pb.Sprite.Y, pb.Sprite.Width, pb.Sprite.Height);
        for (int i = 0; i < pb.AliveCount; i++)
        {
            var (pos, size, color, rot) = pb.GetParticle(i);
            // Rotates the particle about its own centre, then the translation set below moves it
            // to its root-space position.
            var local = Matrix3x2.CreateRotation(rot * MathF.PI / 180f);
            local.M31 = pos.X;
            local.M32 = pos.Y;
            var item = Corners(new Vector2(-size / 2, -size / 2), new Vector2(size, size), local * m);
            item.Kind = DrawKind.Quad;
            item.Texture = tex;
            item.Source = src;
            item.Color = Tint(color, alpha);
            Items.Add(item);
        }
    }
}
