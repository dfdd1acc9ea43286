using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Skia;
using SkiaSharp;

namespace Parley.Tests.Platform;

/// <summary>
/// A picture file drawn at another size than its own looks as Skia's own mipmapped drawing of
/// it would, whether it rests, has just changed size, or is drawn enlarged.
/// </summary>
public sealed class PictureScaleTests
{
    /// <summary>A tutorial picture (JPEG) and a chapter icon (PNG with transparency) of the course.</summary>
    private static byte[] Picture(string name) => name == Stripes ? StripesPicture() :
        File.ReadAllBytes(Path.Combine(Parley.Tests.Speech.SpeechTestFiles.RepoRoot, "assets", "course", name));

    private const string Stripes = "stripes";

    /// <summary>One-pixel stripes: drawn much smaller without mipmaps, they alias into bands.</summary>
    private static byte[] StripesPicture()
    {
        using var bitmap = new SKBitmap(new SKImageInfo(800, 600, SKColorType.Bgra8888, SKAlphaType.Premul));
        for (var y = 0; y < 600; y++)
            for (var x = 0; x < 800; x++)
                bitmap.SetPixel(x, y, (x + y) % 2 == 0 ? new SKColor(20, 30, 120) : new SKColor(250, 240, 200));
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    private sealed class Stage : IDisposable
    {
        private readonly SkiaRenderer _renderer = new(new SkiaFonts());
        private readonly OffscreenRenderer _offscreen;
        public readonly Scene scene;
        public readonly Node node;
        public readonly Image image;
        private readonly SKImage _source;

        public Stage(byte[] png)
        {
            _offscreen = new OffscreenRenderer(_renderer);
            scene = new Scene(_renderer.textMetrics);
            node = scene.content.Add("Picture").Place(0.5f, 0.5f, 0, 0, 800, 600);
            image = node.AddComponent(new Image { sprite = Sprite.FromEncoded("test", png) });
            _source = SKImage.FromEncodedData(png);
        }

        public SKBitmap Draw(int pw, int ph) => _offscreen.Render(scene, pw, ph);

        /// <summary>The scene without the picture, and the picture put down by Skia with mipmaps where the node lies.</summary>
        public SKBitmap Expected(int pw, int ph)
        {
            var sprite = image.sprite;
            image.sprite = null;
            var plain = _offscreen.Render(scene, pw, ph);
            image.sprite = sprite;
            var (scale, offset) = SkiaRenderer.Fit(scene.designSize, pw, ph);
            var r = node.worldRect;
            using var canvas = new SKCanvas(plain);
            canvas.DrawImage(_source, new SKRect((r.Left * scale) + offset.X, (r.Top * scale) + offset.Y, (r.Right * scale) + offset.X, (r.Bottom * scale) + offset.Y),
                new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            return plain;
        }

        public void Dispose()
        {
            _source.Dispose();
            _renderer.Dispose();
        }
    }

    /// <summary>The mean and the largest channel difference over the node's pixels.</summary>
    private static (double mean, int worst) Difference(SKBitmap a, SKBitmap b)
    {
        long sum = 0;
        var worst = 0;
        for (var y = 0; y < a.Height; y++)
            for (var x = 0; x < a.Width; x++)
            {
                var p = a.GetPixel(x, y);
                var q = b.GetPixel(x, y);
                var d = Math.Max(Math.Abs(p.Red - q.Red), Math.Max(Math.Abs(p.Green - q.Green), Math.Abs(p.Blue - q.Blue)));
                sum += d;
                worst = Math.Max(worst, d);
            }
        return ((double)sum / (a.Width * a.Height), worst);
    }

    [Theory]
    [InlineData("IntroImg/type2_blanks.jpg", 540, 960)]  // the window's default: half the design size
    [InlineData("IntroImg/type2_blanks.jpg", 405, 720)]  // an odd scale
    [InlineData("IntroImg/type2_blanks.jpg", 2160, 3840)] // enlarged
    [InlineData("icon/Home and Work_1.png", 540, 960)]
    [InlineData("icon/Home and Work_1.png", 405, 720)]
    [InlineData("IntroImg/type2_blanks.jpg", 270, 480)]
    [InlineData(Stripes, 270, 480)] // a quarter: without mipmaps the stripes would alias
    [InlineData(Stripes, 405, 720)]
    public void A_resting_picture_looks_as_the_mipmapped_drawing(string picture, int pw, int ph)
    {
        using var stage = new Stage(Picture(picture));
        using var first = stage.Draw(pw, ph);
        using var again = stage.Draw(pw, ph);
        using var expected = stage.Expected(pw, ph);
        var (mean, _) = Difference(first, expected);
        // Within what resampling once and putting down at whole pixels moves (1.6–2 on these); a
        // picture drawn without mipmaps or from a copy of another size is far off.
        Assert.True(mean < 3, $"first draw: mean difference {mean:F2}");
        Assert.True(Difference(again, first).worst == 0, "the second draw differs from the first");
    }

    [Theory]
    [InlineData("IntroImg/type2_blanks.jpg")]
    [InlineData("icon/Home and Work_1.png")]
    public void A_picture_that_changed_size_is_never_drawn_from_the_copy_of_its_old_size(string picture)
    {
        using var stage = new Stage(Picture(picture));
        using (stage.Draw(540, 960))
        {
        }
        // As a pressed button shrinks its content, frame by frame.
        stage.node.Place(0.5f, 0.5f, 0, 0, 640, 480);
        using var moving = stage.Draw(540, 960);
        using var expected = stage.Expected(540, 960);
        var (movingMean, _) = Difference(moving, expected);
        Assert.True(movingMean < 3, $"while changing: mean difference {movingMean:F2}");

        // At rest at the new size it is as sharp as a first draw.
        using var resting = stage.Draw(540, 960);
        var (restingMean, _) = Difference(resting, expected);
        Assert.True(restingMean < 3, $"at rest: mean difference {restingMean:F2}");
    }
}
