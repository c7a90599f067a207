using System.Globalization;
using System.Numerics;
using Salvo.Engine;

namespace Salvo.Game;

/// <summary>The outline a badge is built on.</summary>
public enum BadgeShape { Medal, Shield, Winged, Star, Crown }

/// <summary>
/// How one rank's badge looks: its tier (the number in <c>RankIcon</c>), the outline and emblem of
/// that tier, its colour, and how many small stars mark the step within the tier.
/// </summary>
public readonly record struct BadgeLook(int Tier, BadgeShape Shape, int Emblems, int Pips, Color Color);

/// <summary>
/// A rank badge drawn from shapes, for every rank of the table: enlisted tiers wear a round medal
/// with chevrons, officers a shield with bars, senior officers wings, generals a star and the
/// marshal a crown. Small stars under the emblem count the step within the tier. Badge art in the
/// menu atlas, when it is there, is shown instead.
/// </summary>
public sealed class RankBadge : Behaviour
{
    public Image? img;

    /// <summary>The rank shown, or none.</summary>
    public RankData? Rank { get; private set; }

    /// <summary>Shows <paramref name="rank"/>'s badge; nothing shown for none.</summary>
    public void SetRank(RankData? rank)
    {
        if (ReferenceEquals(rank, Rank) && rank != null) return;
        Rank = rank;
        if (img == null) return;
        img.GameObject.SetActive(rank != null);
        if (rank != null) Paint(img, rank);
    }

    /// <summary>A badge image of <paramref name="size"/> at <paramref name="position"/> of its parent's centre.</summary>
    public static RankBadge Create(Transform parent, float size, Vector2 position = default, string name = "imgRank")
    {
        var image = parent.World.UI.Create<Image>(name, parent);
        UIStyle.Place(image.Rect, UIStyle.Center, position, new Vector2(size, size));
        image.RaycastTarget = false;
        image.PreserveAspect = true;
        var badge = image.GameObject.AddComponent<RankBadge>();
        badge.img = image;
        return badge;
    }

    /// <summary>Puts the rank's badge on <paramref name="image"/>: the atlas art when it exists, else the drawn badge.</summary>
    public static void Paint(Image image, RankData rank)
    {
        ArgumentNullException.ThrowIfNull(image);
        ArgumentNullException.ThrowIfNull(rank);
        var hasArt = image.World.UI.SpriteSizes?.TryGetSpriteSize(MainBoard.AtlasPath, rank.RankIcon, out _) == true;
        image.SetSprite(hasArt ? MainBoard.AtlasPath : null, hasArt ? rank.RankIcon : null);
        image.Picture = hasArt ? null : ArtOf(rank);
        image.Color = Color.White;
    }

    // ---- the look of each rank ----

    /// <summary>The tier number of a badge name ("RankIcon_3" → 3); 1 when it has none.</summary>
    public static int TierOf(string? icon)
    {
        var s = icon ?? "";
        var i = s.LastIndexOf('_');
        return i >= 0 && int.TryParse(s.AsSpan(i + 1), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 1;
    }

    /// <summary>
    /// The look of <paramref name="rank"/>; <paramref name="rows"/> finds other ranks by number, so the
    /// step within the tier is counted from the table (1 for the tier's lowest rank).
    /// </summary>
    public static BadgeLook LookOf(RankData rank, Func<int, RankData?> rows)
    {
        ArgumentNullException.ThrowIfNull(rank);
        ArgumentNullException.ThrowIfNull(rows);
        int step = 1;
        for (int r = rank.Rank - 1; rows(r) is { } below && below.RankIcon == rank.RankIcon && step < MaxPips; r--) step++;
        int tier = TierOf(rank.RankIcon);
        // Eleven tiers of five ranks; a table with more tiers cycles through the outlines again, one emblem more.
        int t = (tier - 1) % Tiers.Length;
        var (shape, emblems) = Tiers[t];
        return new BadgeLook(tier, shape, emblems + (tier - 1) / Tiers.Length, step, MainBoard.BadgeColor(rank.RankIcon));
    }

    public const int MaxPips = 5;

    private static readonly (BadgeShape Shape, int Emblems)[] Tiers =
    [
        (BadgeShape.Medal, 1), (BadgeShape.Medal, 2), (BadgeShape.Medal, 3), (BadgeShape.Medal, 4), (BadgeShape.Medal, 5),
        (BadgeShape.Shield, 1), (BadgeShape.Shield, 2), (BadgeShape.Shield, 3),
        (BadgeShape.Winged, 1), (BadgeShape.Star, 1), (BadgeShape.Crown, 1),
    ];

    /// <summary>The drawn badge of a rank, made once per look.</summary>
    public static Picture ArtOf(RankData rank)
    {
        var rows = Client.Ins?.Player is { } player ? (Func<int, RankData?>)player.GetRankData : _ => null;
        return ArtOf(LookOf(rank, rows));
    }

    private static readonly Dictionary<BadgeLook, Picture> cache = new();

    public static Picture ArtOf(BadgeLook look)
    {
        lock (cache)
        {
            if (cache.TryGetValue(look, out var pic)) return pic;
            pic = BadgePainter.Draw(look);
            cache[look] = pic;
            return pic;
        }
    }
}

/// <summary>Paints badges into pictures: filled polygons with smooth edges, layered back to front.</summary>
internal sealed class BadgePainter
{
    public const int Size = 192;
    private const int SubRows = 4;
    // Shapes are laid out on a 160-unit square.
    private const float Unit = Size / 160f;

    private readonly float[] r = new float[Size * Size], g = new float[Size * Size], b = new float[Size * Size], a = new float[Size * Size];
    private readonly float[] cover = new float[Size * Size];
    private readonly List<float> crossings = new();

    private static readonly Color Ink = new(0.07f, 0.08f, 0.14f);
    private static readonly Color Gold = new(1f, 0.82f, 0.25f);
    private static readonly Color GoldDark = new(0.78f, 0.55f, 0.12f);
    private static readonly Color Silver = new(0.88f, 0.90f, 0.95f);
    private static readonly Color Cream = new(0.99f, 0.97f, 0.90f);
    private static readonly Color Crimson = new(0.72f, 0.12f, 0.18f);

    public static Picture Draw(BadgeLook look)
    {
        var p = new BadgePainter();
        var c = look.Color;
        var dark = Mix(c, Ink, 0.45f);
        var light = Mix(c, Color.White, 0.45f);
        switch (look.Shape)
        {
            case BadgeShape.Medal:
                // Chevrons stack up with the tier; the fourth adds a rocker below, the fifth a gold rim.
                p.Medal(c, dark, light, look.Emblems >= 5 ? Gold : Silver);
                if (look.Emblems <= 3) p.Chevrons(look.Emblems, 80, 72, Cream);
                else
                {
                    p.Chevrons(3, 80, 54, Cream);
                    p.FillOutlined(Arc(80, 48, 64, 54, 50, 130), Cream, 3f);
                }
                p.Pips(look.Pips, 80, 127, 7.5f, 16, Gold);
                break;
            case BadgeShape.Shield:
                p.ShieldBody(c, dark, light);
                if (look.Emblems <= 2)
                    for (int i = 0; i < look.Emblems; i++)
                        p.FillOutlined(Rect(80, look.Emblems == 1 ? 62 : 50 + i * 26, 62, 16), Gold, 3f);
                else
                    p.FillOutlined(Leaf(80, 57, 24, 30), Gold, 3f);
                p.Pips(look.Pips, 80, 106, 6.5f, 14, Gold);
                break;
            case BadgeShape.Winged:
                p.Wings(80, 72, light, dark);
                p.Medal(c, dark, light, Gold, 80, 72, 50);
                p.FillOutlined(Star(80, 66, 26, 11), Gold, 3f);
                p.Pips(look.Pips, 80, 140, 7f, 16, Gold);
                break;
            case BadgeShape.Star:
                p.Wings(80, 72, light, dark);
                p.FillOutlined(Star(80, 76, 58, 26), Gold, 5f);
                p.Fill(Star(80, 76, 45, 20), c);
                p.Fill(Star(80, 76, 20, 9), Cream);
                p.Pips(look.Pips, 80, 144, 7f, 16, Gold);
                break;
            default:
                p.Wings(80, 80, Mix(Gold, Color.White, 0.3f), GoldDark);
                p.Medal(Crimson, Mix(Crimson, Ink, 0.4f), Mix(Crimson, Color.White, 0.3f), Gold, 80, 88, 54);
                p.FillOutlined(Star(80, 90, 34, 14), Gold, 3f);
                p.FillOutlined(Crown(80, 30), Gold, 3f);
                foreach (var x in new[] { 60f, 80f, 100f }) p.Fill(Circle(x, 34, 4), Crimson);
                break;
        }
        return p.ToPicture();
    }

    // ---- parts ----

    private void Medal(Color c, Color dark, Color light, Color rim, float cx = 80, float cy = 80, float radius = 72)
    {
        Fill(Circle(cx, cy, radius + 4), Ink);
        Fill(Circle(cx, cy, radius), rim);
        Fill(Circle(cx, cy, radius - 7), dark);
        Fill(Circle(cx, cy - 1.5f, radius - 10), c);
        // A soft shine across the top.
        Fill(Ellipse(cx, cy - radius * 0.45f, radius * 0.62f, radius * 0.30f, 0), light with { A = 0.35f });
    }

    private void ShieldBody(Color c, Color dark, Color light)
    {
        Fill(Shield(80, 14, 132, 140, 8), Ink);
        Fill(Shield(80, 14, 132, 140, 3), Gold);
        Fill(Shield(80, 14, 132, 140, -5), dark);
        Fill(Shield(80, 14, 132, 140, -9), c);
        Fill(Ellipse(80, 38, 42, 14, 0), light with { A = 0.35f });
    }

    private void Chevrons(int count, float cx, float cy, Color color)
    {
        const float gap = 20;
        float top = cy - (count - 1) * gap / 2;
        for (int i = 0; i < count; i++) FillOutlined(Chevron(cx, top + i * gap, 40, 22, 9), color, 3f);
    }

    private void Wings(float cx, float cy, Color light, Color dark)
    {
        for (int side = -1; side <= 1; side += 2)
            for (int i = 2; i >= 0; i--)
            {
                // Top feather nearly level and longest, the lower ones shorter and drooping.
                float len = 27 - i * 5;
                float angle = side * (-14 + i * 26);
                float x = cx + side * (50 - i * 6);
                float y = cy - 12 + i * 16;
                Fill(Ellipse(x, y, len + 3, 11, angle), Ink);
                Fill(Ellipse(x, y, len, 8, angle), i % 2 == 0 ? light : Mix(light, dark, 0.35f));
            }
    }

    private void Pips(int count, float cx, float cy, float radius, float spacing, Color color)
    {
        if (count <= 0) return;
        float left = cx - (count - 1) * spacing / 2;
        // A dark band behind the stars keeps them clear on every colour.
        Fill(Stadium(cx, cy, (count - 1) * spacing + 2 * radius + 10, 2 * radius + 8), Ink with { A = 0.7f });
        for (int i = 0; i < count; i++) FillOutlined(Star(left + i * spacing, cy, radius, radius * 0.45f), color, 2f);
    }

    private void FillOutlined(List<Vector2> shape, Color color, float outline)
    {
        Fill(Grow(shape, outline), Ink);
        Fill(shape, color);
    }

    // ---- shapes on the 160-unit square, y down ----

    private static List<Vector2> Circle(float cx, float cy, float radius) => Ellipse(cx, cy, radius, radius, 0);

    private static List<Vector2> Ellipse(float cx, float cy, float rx, float ry, float degrees)
    {
        var pts = new List<Vector2>(64);
        float rot = degrees * MathF.PI / 180f, cos = MathF.Cos(rot), sin = MathF.Sin(rot);
        for (int i = 0; i < 64; i++)
        {
            float t = i * MathF.Tau / 64;
            float x = MathF.Cos(t) * rx, y = MathF.Sin(t) * ry;
            pts.Add(new Vector2(cx + x * cos - y * sin, cy + x * sin + y * cos));
        }
        return pts;
    }

    // A bar with round ends.
    private static List<Vector2> Stadium(float cx, float cy, float w, float h)
    {
        float rad = h / 2, half = MathF.Max(0, w / 2 - rad);
        var pts = new List<Vector2>();
        for (int i = 0; i <= 16; i++) pts.Add(Polar(cx + half, cy, rad, -90 + 180 * i / 16f));
        for (int i = 0; i <= 16; i++) pts.Add(Polar(cx - half, cy, rad, 90 + 180 * i / 16f));
        return pts;
    }

    private static List<Vector2> Star(float cx, float cy, float outer, float inner)
    {
        var pts = new List<Vector2>(10);
        for (int i = 0; i < 10; i++)
        {
            float t = -MathF.PI / 2 + i * MathF.PI / 5;
            float rad = i % 2 == 0 ? outer : inner;
            pts.Add(new Vector2(cx + MathF.Cos(t) * rad, cy + MathF.Sin(t) * rad));
        }
        return pts;
    }

    private static List<Vector2> Rect(float cx, float cy, float w, float h) =>
        [new(cx - w / 2, cy - h / 2), new(cx + w / 2, cy - h / 2), new(cx + w / 2, cy + h / 2), new(cx - w / 2, cy + h / 2)];

    // An upward chevron: its tip at (cx, cy - h/2), arms reaching out to half width w.
    private static List<Vector2> Chevron(float cx, float cy, float w, float h, float thick) =>
    [
        new(cx, cy - h / 2), new(cx + w, cy + h / 2), new(cx + w, cy + h / 2 + thick * 0.2f), new(cx + w - thick * 0.9f, cy + h / 2 + thick),
        new(cx, cy - h / 2 + thick * 1.1f), new(cx - w + thick * 0.9f, cy + h / 2 + thick), new(cx - w, cy + h / 2 + thick * 0.2f),
        new(cx - w, cy + h / 2),
    ];

    // A band between two radii from angle a0 to a1 (degrees; y runs down, so 90 is straight below).
    private static List<Vector2> Arc(float cx, float cy, float outer, float inner, float a0, float a1)
    {
        var pts = new List<Vector2>();
        const int steps = 24;
        for (int i = 0; i <= steps; i++) pts.Add(Polar(cx, cy, outer, a0 + (a1 - a0) * i / steps));
        for (int i = steps; i >= 0; i--) pts.Add(Polar(cx, cy, inner, a0 + (a1 - a0) * i / steps));
        return pts;
    }

    private static Vector2 Polar(float cx, float cy, float radius, float degrees)
    {
        float t = degrees * MathF.PI / 180f;
        return new Vector2(cx + MathF.Cos(t) * radius, cy + MathF.Sin(t) * radius);
    }

    // Straight top, straight sides down to mid height, curves meeting in a point at the bottom.
    private static List<Vector2> Shield(float cx, float top, float width, float height, float grow)
    {
        float half = width / 2 + grow, t = top - grow, bottom = top + height + grow * 1.3f, mid = top + height * 0.45f;
        var pts = new List<Vector2> { new(cx - half, t), new(cx + half, t), new(cx + half, mid) };
        const int steps = 16;
        for (int i = 1; i <= steps; i++)
        {
            float s = i / (float)steps;
            // Quadratic curve from the side to the point, bulging outwards.
            var p0 = new Vector2(cx + half, mid);
            var c = new Vector2(cx + half, mid + (bottom - mid) * 0.6f);
            var p1 = new Vector2(cx, bottom);
            pts.Add((1 - s) * (1 - s) * p0 + 2 * (1 - s) * s * c + s * s * p1);
        }
        for (int i = 1; i < steps; i++)
        {
            float s = i / (float)steps;
            var p0 = new Vector2(cx, bottom);
            var c = new Vector2(cx - half, mid + (bottom - mid) * 0.6f);
            var p1 = new Vector2(cx - half, mid);
            pts.Add((1 - s) * (1 - s) * p0 + 2 * (1 - s) * s * c + s * s * p1);
        }
        pts.Add(new Vector2(cx - half, mid));
        return pts;
    }

    // A pointed oval standing upright, like a leaf.
    private static List<Vector2> Leaf(float cx, float cy, float halfWidth, float halfHeight)
    {
        var pts = new List<Vector2>();
        const int steps = 16;
        for (int side = 1; side >= -1; side -= 2)
            for (int i = 0; i < steps; i++)
            {
                float s = i / (float)steps;
                float y = side > 0 ? -halfHeight + 2 * halfHeight * s : halfHeight - 2 * halfHeight * s;
                float x = side * halfWidth * MathF.Sin(MathF.PI * (y + halfHeight) / (2 * halfHeight));
                pts.Add(new Vector2(cx + x, cy + y));
            }
        return pts;
    }

    private static List<Vector2> Crown(float cx, float top) =>
    [
        new(cx - 36, top + 30), new(cx - 40, top - 4), new(cx - 20, top + 12), new(cx, top - 12),
        new(cx + 20, top + 12), new(cx + 40, top - 4), new(cx + 36, top + 30),
    ];

    // The outline pushed outwards by d units along its mitred corner normals.
    private static List<Vector2> Grow(List<Vector2> shape, float d)
    {
        int n = shape.Count;
        var centre = Vector2.Zero;
        foreach (var p in shape) centre += p;
        centre /= n;
        // Which side of the edges is outside depends on the way the points run.
        float side = 0;
        for (int i = 0; i < n; i++)
        {
            var e = shape[(i + 1) % n] - shape[i];
            side += Vector2.Dot(new Vector2(e.Y, -e.X), (shape[i] + shape[(i + 1) % n]) / 2 - centre);
        }
        float sign = side >= 0 ? 1f : -1f;
        var grown = new List<Vector2>(n);
        for (int i = 0; i < n; i++)
        {
            var prev = shape[(i + n - 1) % n];
            var cur = shape[i];
            var next = shape[(i + 1) % n];
            var n0 = Normal(cur - prev) * sign;
            var n1 = Normal(next - cur) * sign;
            var mitre = n0 + n1;
            mitre = mitre.LengthSquared() < 1e-6f ? n0 : Vector2.Normalize(mitre);
            float cos = MathF.Max(0.35f, Vector2.Dot(mitre, n0));
            grown.Add(cur + mitre * (d / cos));
        }
        return grown;
    }

    private static Vector2 Normal(Vector2 edge)
    {
        var l = edge.Length();
        return l < 1e-6f ? Vector2.Zero : new Vector2(edge.Y, -edge.X) / l;
    }

    private static Color Mix(Color x, Color y, float t) =>
        new(x.R + (y.R - x.R) * t, x.G + (y.G - x.G) * t, x.B + (y.B - x.B) * t, x.A + (y.A - x.A) * t);

    // ---- rasterising ----

    /// <summary>Fills a polygon (even-odd), exact coverage across each row, four rows a pixel.</summary>
    private void Fill(List<Vector2> shape, Color color)
    {
        Array.Clear(cover);
        float minY = float.MaxValue, maxY = float.MinValue, minX = float.MaxValue, maxX = float.MinValue;
        var pts = new Vector2[shape.Count];
        for (int i = 0; i < pts.Length; i++)
        {
            pts[i] = shape[i] * Unit;
            minY = MathF.Min(minY, pts[i].Y);
            maxY = MathF.Max(maxY, pts[i].Y);
            minX = MathF.Min(minX, pts[i].X);
            maxX = MathF.Max(maxX, pts[i].X);
        }
        int y0 = Math.Max(0, (int)MathF.Floor(minY)), y1 = Math.Min(Size - 1, (int)MathF.Ceiling(maxY));
        const float weight = 1f / SubRows;
        for (int py = y0; py <= y1; py++)
            for (int sub = 0; sub < SubRows; sub++)
            {
                float y = py + (sub + 0.5f) / SubRows;
                crossings.Clear();
                for (int i = 0; i < pts.Length; i++)
                {
                    var p = pts[i];
                    var q = pts[(i + 1) % pts.Length];
                    if ((p.Y <= y && q.Y > y) || (q.Y <= y && p.Y > y))
                        crossings.Add(p.X + (y - p.Y) * (q.X - p.X) / (q.Y - p.Y));
                }
                crossings.Sort();
                for (int k = 0; k + 1 < crossings.Count; k += 2) Span(py, crossings[k], crossings[k + 1], weight);
            }
        int x0 = Math.Max(0, (int)MathF.Floor(minX)), x1 = Math.Min(Size - 1, (int)MathF.Ceiling(maxX));
        for (int py = y0; py <= y1; py++)
            for (int px = x0; px <= x1; px++)
            {
                int i = py * Size + px;
                float k = MathF.Min(1f, cover[i]) * color.A;
                if (k <= 0f) continue;
                // Source over, premultiplied.
                r[i] = color.R * k + r[i] * (1 - k);
                g[i] = color.G * k + g[i] * (1 - k);
                b[i] = color.B * k + b[i] * (1 - k);
                a[i] = k + a[i] * (1 - k);
            }
    }

    private void Span(int row, float from, float to, float weight)
    {
        from = Math.Clamp(from, 0, Size);
        to = Math.Clamp(to, 0, Size);
        if (to <= from) return;
        int i0 = (int)from, i1 = (int)to, baseIndex = row * Size;
        if (i0 == i1)
        {
            if (i0 < Size) cover[baseIndex + i0] += (to - from) * weight;
            return;
        }
        cover[baseIndex + i0] += (i0 + 1 - from) * weight;
        for (int x = i0 + 1; x < i1; x++) cover[baseIndex + x] += weight;
        if (i1 < Size) cover[baseIndex + i1] += (to - i1) * weight;
    }

    private Picture ToPicture()
    {
        var rgba = new byte[Size * Size * 4];
        for (int i = 0; i < a.Length; i++)
        {
            float alpha = a[i];
            if (alpha <= 0f) continue;
            rgba[i * 4] = ToByte(r[i] / alpha);
            rgba[i * 4 + 1] = ToByte(g[i] / alpha);
            rgba[i * 4 + 2] = ToByte(b[i] / alpha);
            rgba[i * 4 + 3] = ToByte(alpha);
        }
        return new Picture(Size, Size, rgba);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
