/*
 * Draws one frame's DrawList in window pixels by shifting each command by the viewport's corner.
 * Render goes through the items in list order, so later ones cover earlier ones; for each it sets
 * the clip, then DrawOne picks the Raylib, ShapeAtlas, FontSet or TextureCache call for its kind.
 * The current scissor is kept in fields between commands, so SetScissor calls Raylib only when the
 * clip changes. Clipping is ended before the bars are painted over the viewport's surroundings.
 */
using System.Numerics;
using Raylib_cs;
using R = Raylib_cs.Raylib;

namespace Mergefall.Engine.Raylib;

/// <summary>Turns a frame's draw commands into Raylib calls inside the letter-boxed viewport.</summary>
public sealed class DrawListRenderer : IDisposable
{
    /// <summary>The bars beside the viewport: a darker navy than the game's background.</summary>
    public static readonly Raylib_cs.Color BarColor = new(8, 11, 28, 255);

    /// <summary>
    /// Passed in and not disposed here, as is the texture cache; Dispose releases only the shape
    /// atlas, which this class creates itself.
    /// </summary>
    private readonly FontSet _fonts;
    private readonly TextureCache _textures;
    private bool _scissorOn;
    /// <summary>
    /// Window pixels, already shifted by the viewport's corner; it describes the current clip only
    /// while _scissorOn is true.
    /// </summary>
    private Rect _scissor;
    private readonly ShapeAtlas _shapes = new();

    public DrawListRenderer(FontSet fonts, TextureCache textures)
    {
        _fonts = fonts;
        _textures = textures;
    }

    /// <summary>
    /// Length of the last rendered list, so commands skipped for an empty clip, zero size or zero
    /// alpha are counted too.
    /// </summary>
    public int CommandsDrawn { get; private set; }

    /// <summary>Draws the list; call between BeginDrawing and EndDrawing.</summary>
    public void Render(DrawList list, Viewport vp, int windowWidth, int windowHeight)
    {
        _shapes.Prepare();
        R.ClearBackground(BarColor);
        R.DrawRectangle(vp.X, vp.Y, vp.Width, vp.Height, FontSet.Convert(list.Background));
        var offset = new Vector2(vp.X, vp.Y);
        var items = list.Items;
        CommandsDrawn = items.Length;
        for (int i = 0; i < items.Length; i++)
        {
            ref readonly var c = ref items[i];
            SetScissor(c.HasClip, c.HasClip ? c.Clip : default, offset);
            // An empty clip has no scissor running behind it, so drawing on would show the command
            // unclipped.
            if (c.HasClip && (_scissor.Width <= 0 || _scissor.Height <= 0)) continue;
            DrawOne(in c, offset);
        }
        // Must come before the bars: a clip left on by the last command would cut them off, and
        // would also carry over into the next frame.
        SetScissor(false, default, offset);
        // Whatever reached past the viewport is covered by the bars.
        if (vp.X > 0)
        {
            R.DrawRectangle(0, 0, vp.X, windowHeight, BarColor);
            // With a window 1000 wide and a viewport 800 wide at X 100, this bar starts at 900 and
            // is 100 wide.
            R.DrawRectangle(vp.X + vp.Width, 0, windowWidth - vp.X - vp.Width, windowHeight, BarColor);
        }
        if (vp.Y > 0)
        {
            R.DrawRectangle(0, 0, windowWidth, vp.Y, BarColor);
            R.DrawRectangle(0, vp.Y + vp.Height, windowWidth, windowHeight - vp.Y - vp.Height, BarColor);
        }
    }

    private void SetScissor(bool on, Rect clip, Vector2 offset)
    {
        if (on)
        {
            var r = new Rect(MathF.Floor(clip.X + offset.X), MathF.Floor(clip.Y + offset.Y), MathF.Ceiling(clip.Width), MathF.Ceiling(clip.Height));
            // Neighbouring commands with the same clip share one scissor, since each change makes
            // Raylib flush its batch.
            if (_scissorOn && r == _scissor) return;
            if (_scissorOn) R.EndScissorMode();
            _scissor = r;
            _scissorOn = true;
            // An empty clip is only recorded, and Render then skips the command.
            if (r.Width > 0 && r.Height > 0) R.BeginScissorMode((int)r.X, (int)r.Y, (int)r.Width, (int)r.Height);
        }
        else if (_scissorOn)
        {
            R.EndScissorMode();
            _scissorOn = false;
        }
    }

    private void DrawOne(in DrawCommand c, Vector2 offset)
    {
        var r = c.Rect;
        // Text passes both this size check and the alpha check below; its handling is left to
        // FontSet.Draw.
        if (c.Kind != DrawKind.Text && (r.Width <= 0 || r.Height <= 0)) return;
        if (c.Color.A <= 0.001f && c.Kind != DrawKind.Text) return;
        bool rotated = MathF.Abs(c.Rotation) > 0.01f;
        Rect box;
        if (rotated)
        {
            // Turn about the centre: draw around the origin inside a pushed matrix.
            var centre = r.Center + offset;
            Rlgl.PushMatrix();
            Rlgl.Translatef(centre.X, centre.Y, 0);
            Rlgl.Rotatef(c.Rotation, 0, 0, 1);
            box = new Rect(-r.Width / 2, -r.Height / 2, r.Width, r.Height);
        }
        else box = new Rect(r.X + offset.X, r.Y + offset.Y, r.Width, r.Height);

        var color = FontSet.Convert(c.Color);
        var rec = new Rectangle(box.X, box.Y, box.Width, box.Height);
        switch (c.Kind)
        {
            case DrawKind.Rect:
                if (c.LineWidth > 0) R.DrawRectangleLinesEx(rec, c.LineWidth, color);
                else R.DrawRectangleRec(rec, color);
                break;
            case DrawKind.RoundedRect:
                DrawRounded(rec, c.Radius, c.LineWidth, color);
                break;
            case DrawKind.Circle:
                DrawEllipse(box, c.LineWidth, color);
                break;
            case DrawKind.Texture:
                DrawTexture(in c, box, color);
                break;
            case DrawKind.Text:
                _fonts.Draw(in c, box, snap: !rotated);
                break;
        }
        // Pairs with the push above; a return added between the two would leave the turn applied
        // to later commands.
        if (rotated) Rlgl.PopMatrix();
    }

    public void Dispose() => _shapes.Dispose();

    private void DrawRounded(Rectangle rec, float radius, float lineWidth, Raylib_cs.Color color)
    {
        float shortSide = MathF.Min(rec.Width, rec.Height);
        // The short side is above zero because DrawOne drops empty boxes, so the clamp's range is
        // valid and the divisions by it are defined.
        radius = Math.Clamp(radius, 0, shortSide / 2);
        if (radius < 0.5f)
        {
            if (lineWidth > 0) R.DrawRectangleLinesEx(rec, lineWidth, color);
            else R.DrawRectangleRec(rec, color);
            return;
        }
        // Raylib's roundness is the radius over half the short side; 0 segments picks a smooth count.
        if (lineWidth > 0)
        {
            // Lines are drawn outside the rectangle: shrink it so the outline stays within.
            var inner = new Rectangle(rec.X + lineWidth, rec.Y + lineWidth, rec.Width - 2 * lineWidth, rec.Height - 2 * lineWidth);
            float innerShort = MathF.Min(inner.Width, inner.Height);
            // The outline leaves no real interior, so the shape is filled; this also keeps the
            // division below away from zero and negative sizes.
            if (innerShort <= 1) { R.DrawRectangleRounded(rec, radius * 2 / shortSide, 0, color); return; }
            float innerRadius = MathF.Max(0, radius - lineWidth);
            R.DrawRectangleRoundedLinesEx(inner, innerRadius * 2 / innerShort, 0, lineWidth, color);
        }
        else _shapes.RoundedRect(rec, radius, color);
    }

    private void DrawEllipse(Rect box, float lineWidth, Raylib_cs.Color color)
    {
        if (lineWidth <= 0)
        {
            _shapes.Ellipse(new Rectangle(box.X, box.Y, box.Width, box.Height), color);
            return;
        }
        float rx = box.Width / 2, ry = box.Height / 2;
        var centre = box.Center;
        // A radius of 50 gives 40 segments; 10 gives 8, raised to 16, and 200 gives 160, cut to
        // 96.
        int segments = Math.Clamp((int)(MathF.Max(rx, ry) * 0.8f), 16, 96);
        bool round = MathF.Abs(rx - ry) < 0.25f;
        if (!round)
        {
            Rlgl.PushMatrix();
            Rlgl.Translatef(centre.X, centre.Y, 0);
            // The ring is drawn as a circle of radius rx and squeezed to height ry: a 100x50 box
            // scales Y by 0.5. The centre moves to the origin so that the scaling doesn't shift
            // it.
            Rlgl.Scalef(1, ry / rx, 1);
            centre = Vector2.Zero;
        }
        if (lineWidth > 0) R.DrawRing(centre, MathF.Max(0, rx - lineWidth), rx, 0, 360, segments, color);
        else R.DrawCircleSector(centre, rx, 0, 360, segments, color);
        if (!round) Rlgl.PopMatrix();
    }

    private void DrawTexture(in DrawCommand c, Rect box, Raylib_cs.Color color)
    {
        var sprite = c.Sprite;
        // A missing sprite or texture draws nothing. The factor k turns the sprite's source
        // rectangle into the loaded texture's pixels: at 0.5, a source X of 64 becomes 32.
        if (sprite == null || !_textures.TryGet(sprite.Texture, out var tex, out float k)) return;
        var s = sprite.Source;
        var src = new Rectangle(s.X * k, s.Y * k, s.Width * k, s.Height * k);
        R.DrawTexturePro(tex, src, new Rectangle(box.X, box.Y, box.Width, box.Height), Vector2.Zero, 0, color);
    }
}
