/*
 * Turns each canvas graphic into immediate raylib calls, so Draw has to run between BeginDrawing
 * and EndDrawing, as RaylibRenderer does. Texts go through Layout, which measures glyphs and
 * breaks lines before anything is drawn; an input field measures its single line itself because it
 * also needs the caret's offset. Both paths scale a glyph's advance from its face's base size to
 * the final pixel size. The draw count is the only field this class changes.
 */
using System.Numerics;
using Engine.UI;
using Raylib_cs;
using Font = Engine.UI.Font;
using Image = Engine.UI.Image;
using RaylibFont = Raylib_cs.Font;
using RL = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>Draws every canvas in sorting order: images (sprite or colour, with fill) and texts, in hierarchy order.</summary>
internal sealed class UiRenderer(RaylibFonts fonts, RaylibTextures textures)
{
    /// <summary>Graphics drawn in the last frame (each image, text and input field counts once).</summary>
    public int DrawCalls { get; private set; }

    public void Draw()
    {
        DrawCalls = 0;
        // Iterates over a copy, so a canvas added or removed during drawing cannot invalidate the
        // loop.
        foreach (var canvas in Canvas.AllCanvases.ToArray())
        {
            var scale = canvas.ScaleFactor;
            foreach (var g in canvas.CollectGraphics())
            {
                // Counted before the type is known, so a graphic that turns out empty or fully
                // clipped still adds one.
                DrawCalls++;
                switch (g)
                {
                    case Image image:
                        DrawImage(image);
                        break;
                    case Text text:
                        DrawText(text, scale);
                        break;
                    case InputField field:
                        DrawInputField(field, scale);
                        break;
                }
            }
        }
    }

    private void DrawImage(Image image)
    {
        var full = image.RectTransform.ScreenRect;
        var visible = image.VisibleScreenRect;
        if (visible.Width <= 0 || visible.Height <= 0)
        {
            return;
        }
        var tint = ToColor(image.Color);
        var dest = new Rectangle(visible.X, visible.Y, visible.Width, visible.Height);
        if (image.Sprite is not { } sprite)
        {
            RL.DrawRectangleRec(dest, tint);
            return;
        }
        var gpu = textures.Get(sprite.Texture);
        // Crops the sprite in step with the visible width instead of squeezing it: 50 visible of
        // 200 pixels gives 0.25, so the leftmost quarter of the sprite is sampled.
        var fraction = full.Width > 0 ? visible.Width / full.Width : 1f;
        var r = sprite.Rect;
        // Engine textures keep the bottom row first, so the source is read upwards (negative height).
        var source = new Rectangle(r.X, r.Y, r.Width * fraction, -r.Height);
        RL.DrawTexturePro(gpu, source, dest, Vector2.Zero, 0, tint);
    }

    private void DrawText(Text text, float canvasScale)
    {
        if (text.Content.Length == 0)
        {
            return;
        }
        if ((text.Font ?? Font.Default) is not { } font)
        {
            return;
        }
        var rect = text.RectTransform.ScreenRect;
        // Recovers the element's own vertical scale: a canvas height of 60 over a size of 30
        // doubles the font. The floor avoids division by zero, and a non-finite or non-positive
        // result counts as 1 below.
        var scaleY = text.RectTransform.CanvasRect.Height / Math.Max(1e-3f, text.RectTransform.Size.Y);
        var size = text.FontSize * canvasScale * (float.IsFinite(scaleY) && scaleY > 0 ? scaleY : 1f);
        // Requested at the final pixel size and before Layout, which reads faces and advances from
        // the same font service.
        fonts.Require(font, text.Content, size);
        var lines = Layout(text, font, size, rect.Width);
        var lineHeight = size * 1.2f;
        var total = lines.Count * lineHeight;
        // With size 20 a line takes 24 pixels, so three take 72 and start 14 below the top of a
        // 100-pixel box when centred; text taller than the box overflows equally above and below.
        var top = text.Alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => rect.Y,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => rect.YMax - total,
            _ => rect.Y + ((rect.Height - total) / 2),
        };
        foreach (var line in lines)
        {
            var x = text.Alignment switch
            {
                TextAnchor.UpperCenter or TextAnchor.MiddleCenter or TextAnchor.LowerCenter => rect.X + ((rect.Width - line.Width) / 2),
                TextAnchor.UpperRight or TextAnchor.MiddleRight or TextAnchor.LowerRight => rect.XMax - line.Width,
                _ => rect.X,
            };
            foreach (var g in line.Glyphs)
            {
                if (g.Codepoint != ' ')
                {
                    // Half of the extra line spacing goes above the glyph; the shift is a fraction
                    // of the font size.
                    var y = top + ((lineHeight - size) / 2) + (g.Shift * size);
                    RL.DrawTextCodepoint(g.Face, g.Codepoint, new Vector2(x, y), size * g.Scale, g.Color);
                }
                x += g.Advance;
            }
            top += lineHeight;
        }
    }

    /// <summary>The box, then one line of text (or the placeholder) scrolled so the caret stays inside, clipped to the box.</summary>
    private void DrawInputField(InputField field, float canvasScale)
    {
        var rect = field.RectTransform.ScreenRect;
        if (rect.Width <= 0 || rect.Height <= 0)
        {
            return;
        }
        RL.DrawRectangleRec(new Rectangle(rect.X, rect.Y, rect.Width, rect.Height), ToColor(field.Color));
        if ((field.Font ?? Font.Default) is not { } font)
        {
            return;
        }
        var scaleY = field.RectTransform.CanvasRect.Height / Math.Max(1e-3f, field.RectTransform.Size.Y);
        var size = field.FontSize * canvasScale * (float.IsFinite(scaleY) && scaleY > 0 ? scaleY : 1f);
        var empty = field.Content.Length == 0;
        var shown = empty ? field.Placeholder : field.Content;
        var color = ToColor(empty ? field.PlaceholderColor : field.TextColor);
        fonts.Require(font, shown, size);
        // The cap at a quarter of the width leaves at least half the box for text, even with a
        // large font.
        var pad = Math.Min(size * 0.35f, rect.Width / 4);
        var glyphs = new List<(int cp, RaylibFont face, float scale, float shift, float advance)>();
        var caretX = 0f;
        var width = 0f;
        var at = 0;
        foreach (var rune in shown.EnumerateRunes())
        {
            // The caret position counts UTF-16 units, hence the step by sequence length below: a
            // character outside the basic plane moves it by two. The width so far puts the caret
            // before this character.
            if (!empty && at == field.CaretPosition)
            {
                caretX = width;
            }
            // Control characters and those without a placement get no width, but still count
            // towards the caret index.
            if (rune.Value >= 32 && fonts.Placement(font, rune.Value) is var (face, scale, shift))
            {
                var advance = Advance(face, rune.Value) * size * scale / Math.Max(1, face.BaseSize);
                glyphs.Add((rune.Value, face, scale, shift, advance));
                width += advance;
            }
            at += rune.Utf16SequenceLength;
        }
        // The loop only checks positions in front of a character, so a caret after the last one is
        // set here.
        if (!empty && field.CaretPosition >= shown.Length)
        {
            caretX = width;
        }
        var inner = rect.Width - (2 * pad);
        // Scrolls just enough to keep the caret two pixels inside the right edge: caret at 150
        // with 100 inner pixels scrolls by 52 and shows it at 98. A caret that already fits gives
        // zero.
        var scroll = Math.Max(0, caretX - inner + 2);
        var x = rect.X + pad - scroll;
        var y = rect.Y + ((rect.Height - size) / 2);
        // Clips the glyphs and the caret until EndScissorMode, which must follow on every path or
        // later graphics would be clipped too.
        RL.BeginScissorMode((int)rect.X, (int)rect.Y, (int)Math.Ceiling(rect.Width), (int)Math.Ceiling(rect.Height));
        foreach (var (cp, face, scale, shift, advance) in glyphs)
        {
            // Glyphs outside the box are not drawn, but the pen still moves past them.
            if (cp != ' ' && x + advance >= rect.X && x <= rect.XMax)
            {
                RL.DrawTextCodepoint(face, cp, new Vector2(x, y + (shift * size)), size * scale, color);
            }
            x += advance;
        }
        if (field.CaretVisible)
        {
            var caretWidth = Math.Max(1f, size / 14);
            RL.DrawRectangleRec(new Rectangle(rect.X + pad - scroll + caretX, y, caretWidth, size), ToColor(field.TextColor));
        }
        RL.EndScissorMode();
    }

    /// <summary>Breaks the runs into lines that fit the width, at any character (Chinese has no spaces to break at).</summary>
    private List<Line> Layout(Text text, Font font, float size, float width)
    {
        // Starts with one line, so the last-line lookup below is valid from the first character.
        var lines = new List<Line> { new() };
        foreach (var run in text.Runs)
        {
            var color = ToColor(run.Color);
            foreach (var rune in run.Text.EnumerateRunes())
            {
                if (rune.Value == '\n')
                {
                    lines.Add(new Line());
                    continue;
                }
                if (rune.Value == '\r')
                {
                    continue;
                }
                if (fonts.Placement(font, rune.Value) is not var (face, scale, shift))
                {
                    continue;
                }
                // Font metrics are in base-size pixels: an advance of 16 at base size 32 becomes
                // 10 at size 20 with scale 1.
                var advance = Advance(face, rune.Value) * size * scale / Math.Max(1, face.BaseSize);
                var line = lines[^1];
                // A line's first glyph stays even when wider than the box, so no empty line is
                // produced for it. The half pixel absorbs rounding: 100.4 still fits in 100.
                if (line.Glyphs.Count > 0 && line.Width + advance > width + 0.5f)
                {
                    line = new Line();
                    lines.Add(line);
                }
                line.Glyphs.Add(new Glyph(rune.Value, face, scale, shift, color, advance));
                line.Width += advance;
            }
        }
        return lines;
    }

    private static float Advance(RaylibFont font, int codepoint)
    {
        var info = RL.GetGlyphInfo(font, codepoint);
        // A glyph without a positive advance takes its atlas rectangle's width, so it still moves
        // the pen.
        if (info.AdvanceX > 0)
        {
            return info.AdvanceX;
        }
        var rec = RL.GetGlyphAtlasRec(font, codepoint);
        return rec.Width;
    }

    private static Color ToColor(Vector4 c)
    {
        // Clamping first keeps the byte casts in range; they truncate, so 0.5 becomes 127.
        var v = Vector4.Clamp(c, Vector4.Zero, Vector4.One) * 255f;
        return new Color((byte)v.X, (byte)v.Y, (byte)v.Z, (byte)v.W);
    }

    private sealed class Line
    {
        public List<Glyph> Glyphs { get; } = [];

        /// <summary>
        /// Layout keeps this equal to the sum of the glyphs' advances; wrapping and horizontal
        /// alignment rely on it.
        /// </summary>
        public float Width { get; set; }
    }

    /// <summary>
    /// Scale and Shift are relative to the font size, while Advance is already in final pixels.
    /// </summary>
    private readonly record struct Glyph(int Codepoint, RaylibFont Face, float Scale, float Shift, Color Color, float Advance);
}
