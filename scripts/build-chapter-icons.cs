#:package SkiaSharp
#:package SkiaSharp.NativeAssets.Linux
#:property TreatWarningsAsErrors=false
// Draws the chapter icons of the sample course: white flat glyphs on a clear ground, 256 px,
// named "<level name>_<chapter number>" as the chapter list looks them up. The menus tint them
// black until a chapter is complete.
using SkiaSharp;

var outDir = args.Length > 0 ? args[0] : "assets/course/icon";
Directory.CreateDirectory(outDir);

// Each glyph: SVG path data in a 24-unit box; stroked with round ends at its width, or filled when marked.
var icons = new (string name, string path, bool fill, float stroke)[]
{
    ("Out and About_1", "M4 5 a2 2 0 0 1 2 -1 H11 V20 H6 a2 2 0 0 0 -2 1 Z M20 5 a2 2 0 0 0 -2 -1 H13 V20 H18 a2 2 0 0 1 2 1 Z", false, 1.9f), // bookshop: open book
    ("Out and About_2", "M5 9 H16 V14 a5 5 0 0 1 -5 5 H10 a5 5 0 0 1 -5 -5 Z M16 10.5 H17.5 a2.5 2.5 0 0 1 0 5 H15.5 M8 3.5 V6 M11 3 V6 M14 3.5 V6", false, 1.9f), // cafe: cup
    ("Out and About_3", "M6 8 H18 L19 20.5 H5 Z M9 8 V6.5 a3 3 0 0 1 6 0 V8 M9.5 14 L11.5 16 L15 12", false, 1.9f), // refund: shopping bag with a tick
    ("Out and About_4", "M4 8 L12 4 L20 8 V16 L12 20 L4 16 Z M4 8 L12 12 L20 8 M12 12 V20 M8 6 L16 10 V13", false, 1.9f), // post office: parcel
    ("Home and Work_1", "M4 11 L12 4 L20 11 M6.5 9 V20 H17.5 V9 M10 20 V14.5 H14 V20", false, 1.9f), // flat: house
    ("Home and Work_2", "M12 4 V20 M4 12 H20", false, 4.2f), // doctor: cross
    ("Home and Work_3", "M4 8 H20 V19 H4 Z M9 8 V5.5 a1.5 1.5 0 0 1 1.5 -1.5 H13.5 a1.5 1.5 0 0 1 1.5 1.5 V8 M4 13 H20 M11 13 V15 H13 V13", false, 1.9f), // interview: briefcase
    ("Home and Work_4", "M7 7 H17 a2 2 0 0 1 2 2 V19 a2 2 0 0 1 -2 2 H7 a2 2 0 0 1 -2 -2 V9 a2 2 0 0 1 2 -2 Z M10 7 V3.5 H14 V7 M10 12.5 a2 2 0 1 0 4 0 a2 2 0 1 0 -4 0 M8.5 18.5 a3.5 2.5 0 0 1 7 0", false, 1.9f), // first day at work: ID badge
    ("Travel and Plans_1", "M7 3.5 H17 a2 2 0 0 1 2 2 V15 a2 2 0 0 1 -2 2 H7 a2 2 0 0 1 -2 -2 V5.5 a2 2 0 0 1 2 -2 Z M5 10 H19 M8.5 13.5 H8.6 M15.5 13.5 H15.6 M8 17 L6 20.5 M16 17 L18 20.5", false, 1.9f), // train
    ("Travel and Plans_2", "M12 3 a1.5 1.5 0 0 1 1.5 1.5 V10 L21 14.5 V16.5 L13.5 14 V18.5 L16 20.5 V21.5 L12 20.5 L8 21.5 V20.5 L10.5 18.5 V14 L3 16.5 V14.5 L10.5 10 V4.5 A1.5 1.5 0 0 1 12 3 Z", true, 1.9f), // airport: plane
    ("Travel and Plans_3", "M3 18 V7 M3 14 H21 V18 M21 14 V11.5 a2.5 2.5 0 0 0 -2.5 -2.5 H11 V14 M5.5 11.5 a1.8 1.8 0 1 0 3.6 0 a1.8 1.8 0 1 0 -3.6 0", false, 1.9f), // hotel: bed
    ("Travel and Plans_4", "M12 21 V16 M12 10 V12 M12 3.5 V6 M6 6 H16.5 L19 8 L16.5 10 H6 Z M18 12 H7.5 L5 14 L7.5 16 H18 Z", false, 1.9f), // directions: signpost
};

foreach (var (name, path, fill, stroke) in icons)
{
    using var surface = SKSurface.Create(new SKImageInfo(256, 256, SKColorType.Rgba8888, SKAlphaType.Premul));
    var canvas = surface.Canvas;
    canvas.Clear(SKColors.Transparent);
    canvas.Scale(256f / 24f);
    using var p = SKPath.ParseSvgPathData(path);
    using var paint = new SKPaint
    {
        IsAntialias = true,
        Color = SKColors.White,
        Style = fill ? SKPaintStyle.Fill : SKPaintStyle.Stroke,
        StrokeWidth = stroke,
        StrokeCap = SKStrokeCap.Round,
        StrokeJoin = SKStrokeJoin.Round,
    };
    canvas.DrawPath(p, paint);
    using var image = surface.Snapshot();
    using var data = image.Encode(SKEncodedImageFormat.Png, 100);
    File.WriteAllBytes(Path.Combine(outDir, name + ".png"), data.ToArray());
    Console.WriteLine($"{name}.png");
}
