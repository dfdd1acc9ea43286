/*
 * Compares a bitmap that is patched round by round with one drawn afresh from the same scene.
 * Build turns rows of random integers into a node tree, Mutate applies random changes to it, and
 * after each round the scene's damage is turned into rectangles, redrawn into the kept bitmap and
 * checked by AssertSame. The node list is shared by Build and Mutate, and its first entry is the
 * root that must survive. Damage has to be taken after the changes and before the redraw, because
 * it decides which pixels are refreshed.
 */
using System.Numerics;
using CsCheck;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Skia;
using SkiaSharp;

namespace Parley.Tests.Platform;

/// <summary>
/// A raster kept across frames and redrawn only where the scene reports damage must end up
/// exactly as a fresh drawing of the scene: random scenes, random changes, the real renderer.
/// </summary>
public sealed class PartialRedrawTests
{
    // Each thread of the sampler draws with its own fonts and renderer (neither is shared across threads).
    private static readonly ThreadLocal<SkiaRenderer> Renderers = new(() => new SkiaRenderer(new SkiaFonts()));

    /// <summary>
    /// The first and last sizes have the 9:16 shape of a 1080 by 1920 design, at scales 0.25 and
    /// 0.375; the other two do not, so the scene must be fitted to another shape.
    /// </summary>
    private static readonly (int w, int h)[] PixelSizes = [(270, 480), (320, 480), (270, 400), (405, 720)];

    private static readonly Color[] Palette =
    [
        new(102, 207, 87), new(31, 41, 55), new(255, 255, 255), new(47, 128, 237),
        new(235, 87, 87, 160), new(242, 201, 76), new(0, 0, 0, 40), new(229, 233, 240),
    ];

    private static readonly string[] Texts =
    [
        "Check answer",
        "A longer sentence that wraps over several lines and runs out of its box at the bottom for sure, it goes on and on.",
        "<color=#66CF57><b>green</b></color> and <b>bold</b> words",
        "中文也可以。",
        "OverflowingWordWithoutAnySpaceThatIsWiderThanItsBox",
        "",
        "1:59",
    ];

    private const string Star = "M12 3.5 L14.6 9 L20.5 9.6 L16 13.6 L17.3 19.5 L12 16.5 L6.7 19.5 L8 13.6 L3.5 9.6 L9.4 9 Z";

    // A path that leaves its view box on every side.
    private const string Wide = "M-6 12 L30 12 M12 -6 a18 18 0 0 1 0 36";

    /// <summary>
    /// Maps a generated integer from 0..999 linearly onto min..max, both ends included: F(0, -300,
    /// 300) is -300 and F(999, -300, 300) is 300. The divisor must stay equal to the generator's
    /// upper bound.
    /// </summary>
    private static float F(int v, float min, float max) => min + ((max - min) * v / 999f);

    /// <summary>
    /// Everything is derived from the integers in the plans, so the same plans give the same tree
    /// and a failing sample can be replayed. Some indices drive several choices at once; changing
    /// the use of one shifts what the others are combined with.
    /// </summary>
    private static Node Build(Scene scene, int[][] plans, List<Node> nodes)
    {
        var top = scene.content.Add("Test").Stretch();
        nodes.Add(top);
        foreach (var p in plans)
        {
            // The parent is one of the nodes made so far, so the tree can have no cycle. The root
            // is added before the loop, which keeps the modulus from being zero.
            var parent = nodes[p[0] % nodes.Count];
            var n = parent.Add($"N{nodes.Count}").Place(F(p[2], 0, 1), F(p[3], 0, 1), F(p[4], -300, 300), F(p[5], -300, 300), F(p[6], 0, 520), F(p[7], 0, 520));
            if (p[8] % 4 == 0)
                n.rotation = p[8] * 0.36f;
            // The two axes run in opposite directions, which gives uneven scales: p[9] = 0 yields
            // (0.5, 1.5). Together with rotation this tests damage bounds that are not simple
            // upright boxes.
            if (p[9] % 5 == 0)
                n.scale = new Vector2(F(p[9], 0.5f, 1.5f), F(999 - p[9], 0.5f, 1.5f));
            var color = Palette[p[10] % Palette.Length];
            // The remainder 0 has no case, so such a node has no graphic of its own, though it can
            // still carry children, a mask or a group.
            switch (p[1] % 6)
            {
                case 1:
                    AddImage(n, p, color);
                    break;
                case 2:
                    n.AddComponent(new Text { text = Texts[p[15] % Texts.Length], color = color, fontSize = F(p[13], 20, 80), alignment = (TextAlign)(p[12] % 9), wrap = p[11] % 3 != 0 });
                    break;
                case 3:
                    n.AddComponent(new VectorIcon { pathData = p[15] % 2 == 0 ? Star : Wide, color = color, strokeWidth = p[11] % 2 == 0 ? 0 : F(p[11], 1, 4) });
                    break;
                case 4:
                    AddImage(n, p, color);
                    n.AddComponent(new Button { interactable = p[12] % 5 != 0 });
                    var label = n.Add("Label").Stretch();
                    label.AddComponent(new Text { text = Texts[p[15] % Texts.Length], color = Palette[(p[10] + 1) % Palette.Length], alignment = TextAlign.MiddleCenter, wrap = false });
                    // Inner nodes join the list too, so later plans can hang children under them
                    // and Mutate can move, hide or destroy them apart from their owner.
                    nodes.Add(label);
                    break;
                case 5:
                    n.AddComponent(new Image { color = Color.White, cornerRadius = 20, outlineColor = color, outlineWidth = 3 });
                    var field = n.Add("Text").Stretch(20, 0, 20, 0);
                    var shown = field.AddComponent(new Text { alignment = TextAlign.MiddleLeft, wrap = false, fontSize = 40 });
                    n.AddComponent(new InputField { textComponent = shown, text = Texts[p[15] % Texts.Length] });
                    nodes.Add(field);
                    break;
            }
            if (p[14] % 6 == 0)
                n.AddComponent(new RectMask { cornerRadius = p[14] % 12 == 0 ? 24 : 0 });
            // A remainder of 1 by 5 leaves only 1 or 6 by 10, so the alpha is 0.1 or 0.6. With
            // p[14] = 6 the node gets both a mask and a group.
            if (p[14] % 5 == 1)
                n.AddComponent(new CanvasGroup { alpha = (p[14] % 10) / 10f });
            nodes.Add(n);
        }
        return top;
    }

    /// <summary>
    /// p[13] alone picks radius, shape, fill and ring, so that they also occur together: 385 is
    /// divisible by 5, 7 and 11 and gives radius 25, an ellipse, fill amount 0.85 and a ring.
    /// </summary>
    private static void AddImage(Node n, int[] p, Color color)
    {
        var img = n.AddComponent(new Image { color = color, cornerRadius = p[13] % 60 });
        if (p[11] % 3 == 0)
            img.shadow = new Shadow(p[11] % 20, p[11] % 30, new Color(0, 0, 0, 60));
        if (p[12] % 3 == 0)
        {
            // An offset of 3 in a palette of 8 never lands on the entry used for the fill, so the
            // outline comes from a different one.
            img.outlineColor = Palette[(p[10] + 3) % Palette.Length];
            img.outlineWidth = 1 + (p[12] % 8);
        }
        if (p[13] % 7 == 0)
            img.shape = ImageShape.Ellipse;
        if (p[13] % 5 == 0)
        {
            img.fillMethod = (FillMethod)(p[13] % 3);
            img.fillAmount = (p[13] % 100) / 100f;
        }
        if (p[13] % 11 == 0)
            img.ringWidth = 12;
        if (p[15] % 4 == 0)
            img.sprite = Pattern(p[15]);
    }

    private static Sprite Pattern(int seed)
    {
        const int size = 8;
        var px = new byte[size * size * 4];
        for (var i = 0; i < size * size; i++)
        {
            // i / size + i equals 9 * row + column, so modulo 3 only the column and the seed
            // count: the pattern is upright stripes, with columns 0, 3 and 6 set for seed 0.
            // Another seed shifts the stripes or changes the second byte.
            var on = ((i / size) + i + seed) % 3 == 0;
            px[(i * 4) + 0] = (byte)(on ? 200 : 40);
            px[(i * 4) + 1] = (byte)(seed * 7);
            px[(i * 4) + 2] = (byte)(on ? 30 : 220);
            px[(i * 4) + 3] = 255;
        }
        return Sprite.FromPixels($"pattern{seed}", size, size, px);
    }

    /// <summary>One random change of the kinds a screen makes, to the node <c>m[1]</c> picks.</summary>
    private static void Mutate(Scene scene, List<Node> nodes, int[] m)
    {
        // Destroyed nodes stay in the list and are filtered here. The root is never destroyed by
        // the cases below, so there is at least one node to pick from.
        var alive = nodes.Where(n => !n.destroyed).ToList();
        var n = alive[m[1] % alive.Count];
        var test = nodes[0];
        switch (m[0] % 21)
        {
            case 0:
                n.anchoredPosition += new Vector2(F(m[2], -200, 200), F(m[3], -200, 200));
                break;
            case 1:
                n.sizeDelta = new Vector2(F(m[2], 0, 520), F(m[3], 0, 520));
                break;
            case 2:
                n.rotation = F(m[2], -180, 180);
                break;
            case 3:
                n.scale = new Vector2(F(m[2], 0.3f, 1.7f), F(m[3], 0.3f, 1.7f));
                break;
            case 4:
                if (n.Get<Graphic>() is { } g)
                    g.color = Palette[m[2] % Palette.Length].WithAlpha(F(m[3], 0, 1));
                break;
            case 5:
                if (n.Get<Text>() is { } t)
                    t.text = Texts[m[2] % Texts.Length];
                else if (n.Get<InputField>() is { } f)
                    f.text = Texts[m[2] % Texts.Length];
                break;
            case 6:
                // The root is exempt from hiding, since an inactive root would leave the rest of
                // the rounds with nothing to draw.
                if (n != test)
                    n.SetActive(!n.activeSelf);
                break;
            case 7:
                if (n != test)
                    n.Destroy();
                break;
            case 8:
            {
                var child = n.Add($"Added{nodes.Count}").Place(F(m[2], 0, 1), F(m[3], 0, 1), F(m[4], -100, 100), F(m[5], -100, 100), F(m[4], 10, 300), F(m[5], 10, 300));
                if (m[2] % 2 == 0)
                    child.AddComponent(new Image { color = Palette[m[3] % Palette.Length], cornerRadius = 16, shadow = m[4] % 2 == 0 ? new Shadow(8, 24, new Color(0, 0, 0, 80)) : null });
                else
                    child.AddComponent(new Text { text = Texts[m[3] % Texts.Length], color = Palette[m[4] % Palette.Length] });
                nodes.Add(child);
                break;
            }
            case 9:
            {
                var to = alive[m[2] % alive.Count];
                // A node must not be put under itself or its own descendant, which would close a
                // loop in the tree. The remainder binds before the subtraction, so the last
                // argument is -1, 0 or 1.
                if (n != test && to != n && !to.IsDescendantOf(n))
                    n.SetParent(to, m[3] % 3 - 1);
                break;
            }
            case 10:
                if (n.Get<Image>() is { } shadowed)
                    shadowed.shadow = m[2] % 3 == 0 ? null : new Shadow(F(m[3], -20, 20), F(m[4], 0, 40), new Color(0, 0, 0, (byte)(m[5] % 200)));
                break;
            case 11:
                if (n.Get<Image>() is { } filled)
                {
                    filled.fillMethod = (FillMethod)(m[2] % 3);
                    filled.fillAmount = F(m[3], 0, 1);
                }
                break;
            case 12:
                scene.events.MoveFocus(m[2] % 2 == 0 ? 1 : -1);
                break;
            case 13:
                // The pointer ends keyboard navigation (the focus ring goes) and may press things.
                scene.PointerDown(new Vector2(F(m[2], 0, 1080), F(m[3], 0, 1920)));
                // With an odd m[4] the pointer stays down, so a pressed look can last into the
                // comparison and into later rounds.
                if (m[4] % 2 == 0)
                    scene.PointerUp(new Vector2(F(m[2], 0, 1080), F(m[3], 0, 1920)));
                break;
            case 14:
                n.GetOrAdd<CanvasGroup>().alpha = F(m[2], 0, 1);
                break;
            case 15:
                if (n.Get<RectMask>() is { } mask)
                    mask.enabled = !mask.enabled;
                else
                    n.AddComponent(new RectMask { cornerRadius = m[2] % 2 == 0 ? 0 : 30 });
                break;
            case 16:
                n.SetSiblingIndex(m[2] % 4);
                break;
            // The scene must find this change without being told. The sprites in this scene come
            // from Pattern, so their width and height fit the 8 by 8 buffer handed over.
            case 17:
                // New pixels in the same sprite, as a video frame brings: nothing is marked.
                if (n.Get<Image>() is { sprite: { pixels: not null } s })
                    s.SetPixels(s.width, s.height, Pattern(m[2]).pixels!);
                break;
            case 18:
                scene.Update(F(m[2], 0.01f, 0.1f));
                break;
            case 19:
                if (n.Get<Image>() is { } outlined)
                {
                    outlined.outlineWidth = F(m[2], 0, 10);
                    outlined.outlineColor = Palette[m[3] % Palette.Length];
                }
                break;
            // Reached only for remainder 20. Text is typed only when the picked node has no
            // selectable and the focus is on an input field.
            default:
                if (n.Get<Selectable>() is { } sel)
                    sel.interactable = !sel.interactable;
                else if (scene.focused is InputField)
                    scene.TextInput("ab");
                break;
        }
    }

    /// <summary>
    /// Between 2 and 14 nodes with 16 integers each; Build reads up to p[15], so the inner length
    /// must grow with any new index.
    /// </summary>
    private static readonly Gen<int[][]> Plans = Gen.Int[0, 999].Array[16].Array[2, 14];

    /// <summary>
    /// One to five rounds of one to four changes, each of six integers; Mutate reads up to m[5].
    /// Several changes per round make their damage overlap.
    /// </summary>
    private static readonly Gen<int[][][]> Rounds = Gen.Int[0, 999].Array[6].Array[1, 4].Array[1, 5];

    /// <summary>
    /// The sampler runs on several threads, hence the renderer per thread and the interlocked
    /// counters. Scene, nodes and bitmaps are made anew for each sample.
    /// </summary>
    [Fact]
    public void A_raster_redrawn_only_where_damaged_equals_a_fresh_drawing()
    {
        var rounds = 0;
        var partial = 0;
        Gen.Select(Plans, Rounds, Gen.Int[0, PixelSizes.Length - 1]).Sample((plans, changes, sizeIndex) =>
        {
            var renderer = Renderers.Value!;
            var (w, h) = PixelSizes[sizeIndex];
            var scene = new Scene(renderer.textMetrics);
            var nodes = new List<Node>();
            Build(scene, plans, nodes);
            scene.events.MoveFocus(1);

            using var kept = new SKBitmap(new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Premul));
            using var canvas = new SKCanvas(kept);
            // Taking the damage here also clears the way for the rounds: what they report is then
            // measured from the frame drawn next.
            Assert.True(scene.TakeDamage(renderer).full, "the first frame is drawn whole");
            renderer.Redraw(scene, canvas, w, h, null);
            for (var r = 0; r < changes.Length; r++)
            {
                foreach (var m in changes[r])
                    Mutate(scene, nodes, m);
                var damage = scene.TakeDamage(renderer);
                // Null rectangles stand for a whole redraw, which is still compared but not
                // counted as partial.
                var rects = renderer.DamageRects(scene, damage, w, h);
                renderer.Redraw(scene, canvas, w, h, rects);
                // Drawing must have reached the bitmap's memory before its pixels are read for the
                // comparison.
                canvas.Flush();
                Interlocked.Increment(ref rounds);
                if (rects is not null)
                    Interlocked.Increment(ref partial);
                // Drawn from the same scene state with the same renderer, so a difference comes
                // from the pixels kept from earlier frames and not from other fonts or settings.
                using var fresh = new OffscreenRenderer(renderer).Render(scene, w, h);
                AssertSame(fresh, kept, $"after change round {r + 1} of {changes.Length}, {(rects is null ? "drawn whole" : $"{rects.Count} rectangle(s) redrawn")}");
            }
        }, iter: 300);
        // The property means little if most rounds fell back to a whole redraw.
        Assert.True(partial > rounds / 3, $"only {partial} of {rounds} rounds were partial redraws");
    }

    /// <summary>Every byte equal; else where the pixels differ.</summary>
    private static void AssertSame(SKBitmap expected, SKBitmap actual, string when)
    {
        var a = expected.GetPixelSpan();
        var b = actual.GetPixelSpan();
        if (a.SequenceEqual(b))
            return;
        // The bounds start inside out, so the first differing pixel sets all four of them.
        int count = 0, x0 = int.MaxValue, y0 = int.MaxValue, x1 = -1, y1 = -1, most = 0;
        for (var y = 0; y < expected.Height; y++)
            for (var x = 0; x < expected.Width; x++)
            {
                // The byte offset assumes four bytes per pixel and rows without padding, and that
                // both bitmaps have the same size.
                var i = ((y * expected.Width) + x) * 4;
                if (a.Slice(i, 4).SequenceEqual(b.Slice(i, 4)))
                    continue;
                count++;
                for (var k = 0; k < 4; k++)
                    most = Math.Max(most, Math.Abs(a[i + k] - b[i + k]));
                (x0, y0, x1, y1) = (Math.Min(x0, x), Math.Min(y0, y), Math.Max(x1, x), Math.Max(y1, y));
            }
        Assert.Fail($"{when}: {count} stale pixel(s) in x {x0}..{x1}, y {y0}..{y1}, channels off by up to {most}");
    }
}
