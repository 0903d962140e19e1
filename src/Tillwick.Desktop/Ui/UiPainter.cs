// Draws the UI canvases with Raylib's 2D calls, after the 3D pass.
using System.Numerics;
using Raylib_cs;
using Tillwick.Engine;
using Tillwick.Engine.Input;
using Tillwick.Engine.UI;
using EColor = Tillwick.Engine.Color;
using RColor = Raylib_cs.Color;
using UIImage = Tillwick.Engine.UI.Image;

namespace Tillwick.Desktop.Ui;

/// <summary>
/// Draws every enabled canvas (lowest sort order first) in render pixels. Call once per frame after the 3D pass,
/// inside the frame's drawing, with the size of the render target (not the window: they differ on high-DPI screens).
/// It lays the canvases out for that size first, so what is drawn matches the end of the frame.
/// Call <see cref="Unload"/> before the window closes.
/// </summary>
public static class UiPainter
{
    private const int CornerSegments = 12;

    /// <summary>
    /// Segments for a rounded corner of <paramref name="radius"/> pixels: as few as keep every chord within a quarter of
    /// a pixel of the true arc (4 to <see cref="CornerSegments"/>). A 12 px corner needs 4; each segment is a triangle
    /// the software rasteriser sets up on the main thread.
    /// </summary>
    internal static int CornerSegmentsFor(float radius)
    {
        if (!(radius > 1f)) return 4;
        float step = 2f * MathF.Acos(1f - 0.25f / radius);
        return Math.Clamp((int)MathF.Ceiling(MathF.PI / 2f / step), 4, CornerSegments);
    }

    public static void Draw(int renderWidth, int renderHeight)
    {
        var ui = Runtime.Current.FindSystem<UISystem>();
        if (ui is null) return;
        ui.Layout(renderWidth, renderHeight);
        TextRoom.Prepare(ui);
        MakeRareCalls();
        var canvases = ui.Canvases;
        for (int c = 0; c < canvases.Count; c++)
        {
            var list = canvases[c].Elements;
            for (int i = 0; i < list.Count; i++)
            {
                var e = list[i];
                if (e.EffectiveAlpha <= 0f) continue;
                switch (e)
                {
                    case UIImage img: DrawImage(img); break;
                    case Label label: DrawLabel(label); break;
                    case Button button: DrawButton(button); break;
                    case Slider slider: DrawSlider(slider); break;
                    case Joystick stick: DrawJoystick(stick); break;
                    case TouchButton tb: DrawTouchButton(tb); break;
                    case TouchDragArea area when area.Color.A > 0: Box(area.ScreenRect, 0, Tint(area.Color, area.EffectiveAlpha)); break;
                }
            }
        }
    }

    private static bool _rareCallsMade;

    /// <summary>
    /// Makes once, invisibly, the native calls that only a rare moment draws (the focus ring of an end screen's button,
    /// its picture, a slider's handle, a radial fill): the first call of each makes its call stub, an allocation in
    /// play when that moment comes. Every shape here is fully transparent, and a texture of id 0 draws nothing.
    /// </summary>
    private static void MakeRareCalls()
    {
        if (_rareCallsMade) return;
        _rareCallsMade = true;
        FocusRing(new ScreenRect(0, 0, 8, 8), 2f, 0f, 1f);
        var clear = new RColor(0, 0, 0, 0);
        Raylib.DrawTexturePro(default, new Rectangle(0, 0, 1, 1), new Rectangle(0, 0, 1, 1), Vector2.Zero, 0, clear);
        Raylib.DrawCircleV(Vector2.Zero, 1f, clear);
        Raylib.DrawTriangle(Vector2.Zero, Vector2.UnitY, Vector2.UnitX, clear);
        Raylib.DrawRectangleRec(new Rectangle(0, 0, 1, 1), clear);
        Raylib.DrawRectangleRounded(new Rectangle(0, 0, 8, 8), 0.5f, 4, clear);
        Rlgl.SetTexture(0);
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.Color4ub(0, 0, 0, 0);
        for (int i = 0; i < 3; i++) { Rlgl.TexCoord2f(0, 0); Rlgl.Vertex2f(i, i & 1); }
        Rlgl.End();
    }

    /// <summary>Frees fonts and UI textures' GPU data is left to their owners; call before closing the window.</summary>
    public static void Unload() => UiFonts.Unload();

    // ---- elements ------------------------------------------------------------------------------------------

    private static void DrawImage(UIImage img)
    {
        var r = img.ScreenRect;
        var color = Tint(img.Color, img.EffectiveAlpha);
        if (color.A == 0) return;
        var tex = TextureOf(img.Texture);
        float radius = img.CornerRadius * img.Scale;
        float amount = Math.Clamp(img.FillAmount, 0f, 1f);
        switch (img.Fill)
        {
            case FillMethod.Horizontal:
                if (amount <= 0f) return;
                if (tex is { } t)
                {
                    var src = new Rectangle(0, 0, t.Width * amount, t.Height);
                    Raylib.DrawTexturePro(t, src, Rect(r with { Width = r.Width * amount }), Vector2.Zero, 0, color);
                }
                else Box(r with { Width = r.Width * amount }, radius, color);
                break;
            case FillMethod.Radial:
                Radial(r, amount, color, tex);
                break;
            default:
                if (tex is { } full) Raylib.DrawTexturePro(full, new Rectangle(0, 0, full.Width, full.Height), Rect(r), Vector2.Zero, 0, color);
                else Box(r, radius, color);
                break;
        }
    }

    private static void DrawLabel(Label label)
    {
        if (string.IsNullOrEmpty(label.Text) || label.ShownLength == 0) return;
        var cache = label.DrawCache;
        var r = label.ScreenRect;
        float size = label.FontSize * label.Scale;
        var layout = label.Wrap && label.MinFontSize > 0
            ? TextLayout.Fit(ref cache, label.Text, label.ShownLength, size, label.MinFontSize * label.Scale, r.Width, r.Height, label.Bold)
            : TextLayout.For(ref cache, label.Text, label.ShownLength, size, r.Width, label.Wrap, label.Bold);
        label.DrawCache = cache;
        layout.Draw(label.ScreenRect, label.Alignment, Tint(label.Color, label.EffectiveAlpha));
    }

    private static void DrawButton(Button b)
    {
        var r = b.ScreenRect;
        var color = Tint(b.CurrentColor, b.EffectiveAlpha);
        if (TextureOf(b.Texture) is { } t) Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), Rect(r), Vector2.Zero, 0, color);
        else Box(r, b.CornerRadius * b.Scale, color);
        if (b.IsFocused) FocusRing(r, b.CornerRadius * b.Scale, b.EffectiveAlpha, b.Scale);
        if (b.DrawCache is not ButtonDraw cache) b.DrawCache = cache = new ButtonDraw();
        float textAlpha = b.State == ButtonState.Disabled ? 0.5f : 1f;
        var ink = Tint(b.TextColor, b.EffectiveAlpha * textAlpha);
        float size = b.FontSize * b.Scale;
        var display = b.DisplayText;
        if (!ReferenceEquals(display, b.Text))
        {
            // The shortcut's key after the caption when it fits ("Start pass (F)"), else as a key cap on the corner.
            var full = TextLayout.For(ref cache.Full, display, size, r.Width, false, b.Bold);
            if (full.Width <= r.Width - size) { full.Draw(r, TextAlignment.Center, ink); return; }
            if (b.ShortcutText is { } key) KeyCap(ref cache.Key, key, r, b.Scale, b.EffectiveAlpha);
        }
        if (string.IsNullOrEmpty(b.Text)) return;
        TextLayout.For(ref cache.Plain, b.Text, size, r.Width, false, b.Bold).Draw(r, TextAlignment.Center, ink);
    }

    internal sealed class ButtonDraw { public object? Full, Plain, Key; }

    /// <summary>A small key cap with <paramref name="key"/> on the button's top-right corner.</summary>
    private static void KeyCap(ref object? cache, string key, ScreenRect button, float scale, float alpha)
    {
        float size = 15f * scale, pad = 5f * scale;
        var layout = TextLayout.For(ref cache, key, size, 1000f, false, true);
        float w = MathF.Max(layout.Width + 2 * pad, size + pad), h = size + pad;
        var cap = new ScreenRect(button.Right - w * 0.75f, button.Y - h * 0.25f, w, h);
        Box(cap, h * 0.3f, Tint(new EColor(0.12f, 0.09f, 0.06f, 0.9f), alpha));
        layout.Draw(cap, TextAlignment.Center, Tint(EColor.White, alpha));
    }

    private static void DrawSlider(Slider s)
    {
        var r = s.ScreenRect;
        float radius = s.CornerRadius * s.Scale;
        float a = s.EffectiveAlpha;
        Box(r, radius, Tint(s.BackgroundColor, a));
        float n = s.Normalized;
        if (n > 0f) Box(r with { Width = r.Width * n }, radius, Tint(s.FillColor, a));
        if (s.ShowHandle && s.Interactable)
            Raylib.DrawCircleV(new Vector2(r.X + r.Width * n, r.Y + r.Height * 0.5f), r.Height * 0.75f, Tint(s.HandleColor, a));
        if (s.IsFocused) FocusRing(r with { X = r.X - r.Height, Width = r.Width + 2 * r.Height, Y = r.Y - r.Height * 0.5f, Height = r.Height * 2 }, r.Height, a, s.Scale);
    }

    /// <summary>The keyboard focus: a light ring with a dark edge just outside the control, readable on any colour.</summary>
    private static void FocusRing(ScreenRect r, float radius, float alpha, float scale)
    {
        float gap = 4f * scale, width = MathF.Max(2f, 4f * scale);
        var outer = new ScreenRect(r.X - gap - width, r.Y - gap - width, r.Width + 2 * (gap + width), r.Height + 2 * (gap + width));
        var ring = new ScreenRect(r.X - gap, r.Y - gap, r.Width + 2 * gap, r.Height + 2 * gap);
        float half = MathF.Min(ring.Width, ring.Height) * 0.5f;
        float round = MathF.Min(1f, (radius + gap) / MathF.Max(1f, half));
        int segments = CornerSegmentsFor(round * MathF.Min(outer.Width, outer.Height) * 0.5f);
        Raylib.DrawRectangleRoundedLinesEx(Rect(outer), round, segments, MathF.Max(1f, scale * 1.5f), Tint(new EColor(0.1f, 0.06f, 0.02f, 0.8f), alpha));
        Raylib.DrawRectangleRoundedLinesEx(Rect(ring), round, segments, width, Tint(new EColor(1f, 0.97f, 0.8f, 1f), alpha));
    }

    private static void DrawJoystick(Joystick j)
    {
        var r = j.ScreenRect;
        float radius = MathF.Min(r.Width, r.Height) * 0.5f;
        float knob = radius * Math.Clamp(j.KnobSize, 0f, 0.9f);
        var c = r.Center;
        var k = c + j.KnobOffset * (radius - knob);
        Disc(c, radius, Tint(j.BaseColor, j.EffectiveAlpha), TextureOf(j.BaseTexture));
        Disc(k, knob, Tint(j.KnobColor, j.EffectiveAlpha), TextureOf(j.KnobTexture));
    }

    private static void DrawTouchButton(TouchButton b)
    {
        var r = b.ScreenRect;
        var color = Tint(b.IsPressed ? b.PressedColor : b.Color, b.EffectiveAlpha);
        if (TextureOf(b.Texture) is { } t) Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), Rect(r), Vector2.Zero, 0, color);
        else Box(r, b.CornerRadius * b.Scale, color);
        var ink = Tint(b.TextColor, b.EffectiveAlpha);
        bool captioned = !string.IsNullOrEmpty(b.Text);
        if (b.Icon != TouchIcon.None)
        {
            // Icon in the upper part when there is a caption, in the middle without one.
            float s = MathF.Min(r.Width, r.Height) * (captioned ? 0.4f : 0.5f);
            var c = new Vector2(r.Center.X, captioned ? r.Y + r.Height * 0.4f : r.Center.Y);
            DrawIcon(b.Icon, c, s, ink);
            if (captioned) r = r with { Y = r.Y + r.Height * 0.62f, Height = r.Height * 0.3f };
        }
        if (!captioned) return;
        var cache = b.DrawCache;
        var layout = TextLayout.For(ref cache, b.Text, b.FontSize * b.Scale, r.Width, false, true);
        b.DrawCache = cache;
        layout.Draw(r, TextAlignment.Center, ink);
    }

    /// <summary>Jump: an arrow rising from the ground. Run: speed lines behind an arrow head. <paramref name="s"/> is the icon's size.</summary>
    private static void DrawIcon(TouchIcon icon, Vector2 c, float s, RColor ink)
    {
        float h = s * 0.5f;
        switch (icon)
        {
            case TouchIcon.Jump:
                Raylib.DrawTriangle(new Vector2(c.X, c.Y - h), new Vector2(c.X - h * 0.8f, c.Y - h * 0.1f), new Vector2(c.X + h * 0.8f, c.Y - h * 0.1f), ink);
                Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.28f, c.Y - h * 0.15f, h * 0.56f, h * 0.75f), ink);
                Raylib.DrawRectangleRec(new Rectangle(c.X - h, c.Y + h * 0.8f, h * 2f, h * 0.2f), ink);
                break;
            case TouchIcon.Run:
                Raylib.DrawTriangle(new Vector2(c.X + h, c.Y), new Vector2(c.X + h * 0.1f, c.Y - h * 0.75f), new Vector2(c.X + h * 0.1f, c.Y + h * 0.75f), ink);
                for (int i = -1; i <= 1; i++)
                {
                    float len = h * (i == 0 ? 1.1f : 0.8f);
                    Raylib.DrawRectangleRec(new Rectangle(c.X - h * 0.05f - len, c.Y + i * h * 0.45f - h * 0.09f, len, h * 0.18f), ink);
                }
                break;
        }
    }

    // ---- primitives ----------------------------------------------------------------------------------------

    private static void Box(ScreenRect r, float radius, RColor color)
    {
        if (color.A == 0 || r.Width <= 0 || r.Height <= 0) return;
        float half = MathF.Min(r.Width, r.Height) * 0.5f;
        if (radius <= 0.5f) Raylib.DrawRectangleRec(Rect(r), color);
        else Raylib.DrawRectangleRounded(Rect(r), MathF.Min(1f, radius / half), CornerSegmentsFor(MathF.Min(radius, half)), color);
    }

    private static void Disc(Vector2 center, float radius, RColor color, Texture2D? tex)
    {
        if (color.A == 0) return;
        if (tex is { } t)
            Raylib.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), new Rectangle(center.X - radius, center.Y - radius, radius * 2, radius * 2), Vector2.Zero, 0, color);
        else Raylib.DrawCircleV(center, radius, color);
    }

    /// <summary>
    /// The part of the rectangle swept clockwise from straight up by <paramref name="amount"/> of a turn: a fan of
    /// triangles from the centre to the rectangle's edge (so a textured image fills like a clock hand).
    /// </summary>
    private static unsafe void Radial(ScreenRect r, float amount, RColor color, Texture2D? tex)
    {
        if (amount <= 0f) return;
        var c = r.Center;
        float hw = r.Width * 0.5f, hh = r.Height * 0.5f;
        float end = amount * MathF.Tau;
        float corner = MathF.Atan2(hw, hh);
        Span<float> angles = stackalloc float[6];
        int n = 0;
        angles[n++] = 0f;
        foreach (var a in (ReadOnlySpan<float>)[corner, MathF.PI - corner, MathF.PI + corner, MathF.Tau - corner])
            if (a < end) angles[n++] = a;
        angles[n++] = end;

        if (tex is { } t)
        {
            Rlgl.SetTexture(t.Id);
            Rlgl.Begin(DrawMode.Triangles);
            Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        }
        var prev = Edge(c, hw, hh, angles[0]);
        for (int i = 1; i < n; i++)
        {
            var next = Edge(c, hw, hh, angles[i]);
            // Counter-clockwise on screen, as Raylib's 2D culling wants.
            if (tex is null) Raylib.DrawTriangle(c, next, prev, color);
            else { Vertex(c, r); Vertex(next, r); Vertex(prev, r); }
            prev = next;
        }
        if (tex is not null) { Rlgl.End(); Rlgl.SetTexture(0); }
    }

    private static void Vertex(Vector2 p, ScreenRect r)
    {
        Rlgl.TexCoord2f((p.X - r.X) / r.Width, (p.Y - r.Y) / r.Height);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Where the ray from the centre at <paramref name="angle"/> (clockwise from up) meets the rectangle's edge.</summary>
    private static Vector2 Edge(Vector2 c, float hw, float hh, float angle)
    {
        float dx = MathF.Sin(angle), dy = -MathF.Cos(angle);
        float tx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
        float ty = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
        float t = MathF.Min(tx, ty);
        return new Vector2(c.X + dx * t, c.Y + dy * t);
    }

    // ---- helpers -------------------------------------------------------------------------------------------

    private static Rectangle Rect(ScreenRect r) => new(r.X, r.Y, r.Width, r.Height);

    private static RColor Tint(EColor c, float alpha) =>
        new(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A * alpha));

    private static byte ToByte(float v) => (byte)(Math.Clamp(v, 0f, 1f) * 255f + 0.5f);

    /// <summary>The GPU texture of a texture asset, loaded on first use and kept in the asset's back-end slot.</summary>
    internal static Texture2D? TextureOf(Engine.Content.Texture? asset)
    {
        if (asset is null) return null;
        if (asset.Native is Texture2D loaded) return loaded;
        var tex = Raylib.LoadTexture(asset.FullPath);
        if (tex.Id == 0) return null;
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        asset.Native = tex;
        return tex;
    }
}
