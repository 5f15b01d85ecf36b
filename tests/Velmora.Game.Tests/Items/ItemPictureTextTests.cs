using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Velmora.Engine;

namespace Velmora.Game.Tests;

/// <summary>
/// Text in an item picture is there because the player has to read it (the art direction allows text in a picture
/// only as part of a clue), so every text must be at least <see cref="MinHeight"/> design units high where the item
/// screens show the picture: the item screen's zoom for an item, the detail screen for a detail picture. Small print
/// that repeats what larger text beside it says (a seal beside the written name) is marked class="decor" in the SVG
/// and is the only text exempt.
/// </summary>
[Collection(ClassStateCollection.Name)]
public class ItemPictureTextTests
{
    const float MinHeight = 28;
    static readonly XNamespace Svg = "http://www.w3.org/2000/svg";
    static readonly XNamespace XLink = "http://www.w3.org/1999/xlink";

    /// <summary>The width in design units at which a template shows its picture node.</summary>
    static float ShownWidth(TestWorld t, string template, string node)
    {
        var root = Templates.Instantiate(template, null, t.World) ?? throw new InvalidOperationException(template);
        var o = root.FindDeep(node) ?? throw new InvalidOperationException($"{template} has no {node}");
        return MathF.Min(o.WorldRect.Width, o.WorldRect.Height);
    }

    /// <summary>The texts of a picture with their font size in the picture's own units (after transforms).</summary>
    public static List<(string text, float size)> Texts(XDocument doc)
    {
        var found = new List<(string, float)>();
        var ids = doc.Descendants().Where(e => e.Attribute("id") is not null)
            .GroupBy(e => (string)e.Attribute("id")!).ToDictionary(g => g.Key, g => g.First());
        void Walk(XElement e, float scale, float fontSize, bool decor, int depth)
        {
            if (depth > 32) return;
            scale *= VerticalScale((string?)e.Attribute("transform"));
            fontSize = FontSize(e) ?? fontSize;
            decor |= ((string?)e.Attribute("class") ?? "").Split(' ').Contains("decor");
            string name = e.Name.LocalName;
            if (name is "defs" or "clipPath" or "mask" or "symbol" or "pattern") return;
            if (name == "use")
            {
                var href = ((string?)e.Attribute(XLink + "href") ?? (string?)e.Attribute("href") ?? "").TrimStart('#');
                if (ids.TryGetValue(href, out var target)) Walk(target, scale, fontSize, decor, depth + 1);
                return;
            }
            if (name is "text" or "tspan" && !decor)
            {
                var own = string.Concat(e.Nodes().OfType<XText>().Select(n => n.Value)).Trim();
                if (own.Length > 0) found.Add((own, fontSize * scale));
            }
            foreach (var c in e.Elements()) Walk(c, scale, fontSize, decor, depth + 1);
        }
        Walk(doc.Root!, 1, 16, false, 0);
        return found;
    }

    static float? FontSize(XElement e)
    {
        var v = (string?)e.Attribute("font-size");
        var style = (string?)e.Attribute("style");
        if (style is not null && Regex.Match(style, @"font-size\s*:\s*([0-9.]+)") is { Success: true } m) v = m.Groups[1].Value;
        if (v is null) return null;
        return float.Parse(v.Replace("px", ""), CultureInfo.InvariantCulture);
    }

    /// <summary>How much a transform stretches a vertical line (the height of the glyphs).</summary>
    static float VerticalScale(string? transform)
    {
        if (string.IsNullOrWhiteSpace(transform)) return 1;
        double a = 1, b = 0, c = 0, d = 1; // the linear part, as in matrix(a b c d e f)
        foreach (Match m in Regex.Matches(transform, @"(\w+)\s*\(([^)]*)\)"))
        {
            var n = Regex.Split(m.Groups[2].Value.Trim(), @"[\s,]+").Where(s => s.Length > 0)
                .Select(s => double.Parse(s, CultureInfo.InvariantCulture)).ToArray();
            double ta = 1, tb = 0, tc = 0, td = 1;
            switch (m.Groups[1].Value)
            {
                case "scale": ta = n[0]; td = n.Length > 1 ? n[1] : n[0]; break;
                case "rotate": { double r = n[0] * Math.PI / 180; ta = Math.Cos(r); tb = Math.Sin(r); tc = -Math.Sin(r); td = Math.Cos(r); break; }
                case "matrix": ta = n[0]; tb = n[1]; tc = n[2]; td = n[3]; break;
                case "skewX": tc = Math.Tan(n[0] * Math.PI / 180); break;
                case "skewY": tb = Math.Tan(n[0] * Math.PI / 180); break;
            }
            (a, b, c, d) = (a * ta + c * tb, b * ta + d * tb, a * tc + c * td, b * tc + d * td);
        }
        return (float)Math.Sqrt(c * c + d * d);
    }

    static float ViewBoxWidth(XDocument doc)
    {
        var vb = ((string?)doc.Root!.Attribute("viewBox"))?.Split(new[] { ' ', ',' }, StringSplitOptions.RemoveEmptyEntries);
        return vb is { Length: 4 } ? float.Parse(vb[2], CultureInfo.InvariantCulture)
            : float.Parse(((string?)doc.Root.Attribute("width") ?? "256").Replace("px", ""), CultureInfo.InvariantCulture);
    }

    [Fact]
    public void Every_text_in_an_item_picture_is_at_least_28_design_units_high_in_the_item_screens()
    {
        using var t = new TestWorld();
        float zoom = ShownWidth(t, "Prefab/UIParts/ItemView", "itemZoom_Img");
        float detail = ShownWidth(t, "Prefab/UIParts/ItemDetailView", "img");
        var details = new[] { "item_21", "item_52", "item_78" }.Select(ItemDetailView.DetailPicture).ToHashSet();
        var small = new List<string>();
        int texts = 0;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepoPaths.Assets, "Item"), "*.svg").Order(StringComparer.Ordinal))
        {
            var id = Path.GetFileNameWithoutExtension(file);
            var doc = XDocument.Load(file);
            float shown = (details.Contains(id) ? detail : zoom) / ViewBoxWidth(doc);
            foreach (var (text, size) in Texts(doc))
            {
                texts++;
                if (size * shown < MinHeight - 0.05f) small.Add($"{id}: 「{text}」 is {size * shown:0.0} units high");
            }
        }
        Assert.True(texts > 50, "the item pictures' texts were found");
        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    [Fact]
    public void The_text_sizes_follow_font_size_inheritance_transforms_uses_and_the_decor_mark()
    {
        var doc = XDocument.Parse("""
            <svg xmlns="http://www.w3.org/2000/svg" xmlns:xlink="http://www.w3.org/1999/xlink" viewBox="0 0 256 256">
              <defs><text id="t" font-size="10">used</text></defs>
              <g font-size="12"><text>inherited</text><text style="font-size:20px">styled</text></g>
              <g transform="translate(5 5) scale(2)"><text font-size="9">scaled</text></g>
              <g transform="scale(3 1)"><text font-size="9">wide</text></g>
              <use xlink:href="#t" transform="scale(1.5)"/>
              <text font-size="4" class="decor">seal</text>
              <text font-size="14">a<tspan font-size="30">b</tspan></text>
            </svg>
            """);
        Assert.Equal(new (string, float)[] { ("inherited", 12), ("styled", 20), ("scaled", 18), ("wide", 9), ("used", 15), ("a", 14), ("b", 30) },
            Texts(doc));
    }
}
