#:project ../src/Parley.Headless/Parley.Headless.csproj
#:package SkiaSharp
#:property TreatWarningsAsErrors=false
// Draws the tutorial pictures of the packaged course from the game itself: it plays the real game
// headless (a guest, the first chapter's pre-test), takes screenshots, crops the part a page talks
// about and marks the controls with numbered callouts found from the screen's own nodes, so the
// pictures follow the screens when they change. Run from the repository root:
//   dotnet run scripts/build-intro-images.cs            (writes assets/course/IntroImg/*.jpg)
using Parley.Headless;
using Parley.Platform.Ui;
using Parley.Quiz;
using Parley.Shell;
using SkiaSharp;

var repo = args.Length > 0 ? Path.GetFullPath(args[0]) : Directory.GetCurrentDirectory();
var course = Path.Combine(repo, "assets", "course");
var outDir = Path.Combine(course, IntroductionController.ImageFolder);
Directory.CreateDirectory(outDir);
var shots = Directory.CreateTempSubdirectory("parley-intro-shots-").FullName;

const int W = 888, H = 760; // the tutorial card's picture box, one pixel per design unit
var green = new SKColor(0x3F, 0xAE, 0x3A);
var written = new List<string>();

using (var game = HeadlessGame.Start(new HeadlessOptions { CourseServer = CourseServerMode.None, CourseDir = course, Seed = 3 }))
{
    game.Tap("Login/Card/Form/Guest");
    if (!game.RunUntil(() => Controller.instate.oldState == State.Menu, 20))
        throw new InvalidOperationException("the guest did not reach the main menu");
    // Some progress in the second chapter, so bars and marks show what they mean: its pre-test
    // done, its first video watched. The first chapter stays fresh for the quiz below.
    Parley.Content.DataController.instate.SaveData(0, 1, 0, 60);
    Parley.Content.DataController.instate.SaveData(0, 1, 1, 100);
    Controller.instate.state = State.Chapter;
    game.Step(2);
    Controller.instate.state = State.Menu;
    game.Advance(2.5);

    Picture("main_levels", 0, 168, new (string, string)[]
    {
        ("Menu/Scroll/Content/Progress", "1"),
        ("Menu/Scroll/Content/LevelList/0", "2"),
    });
    Picture("main_bar", 0, 1920 - 925, new (string, string)[]
    {
        ("Screens/ButtonBar/Ranking", "1"),
        ("Screens/ButtonBar/Discuss", "2"),
    });

    Controller.instate.ToLevel(0);
    game.Step(2);
    Controller.instate.ToChapter(1, "");
    game.Advance(0.6);
    Picture("main_contents", 0, 168, new (string, string)[]
    {
        ("Content/Stack/1", "1"),
        ("Content/Stack/2", "2"),
        ("Content/Stack/4", "3"),
    });
    Controller.instate.OnBack();
    game.Step(2);
    Controller.instate.ToChapter(0, "");
    game.Advance(0.6);

    game.Tap("Content/Stack/PreTest/Start");
    var q = GameController.instate;
    WaitBuilt();
    var done = new HashSet<int>();
    while (true)
    {
        var type = q.gameType;
        if (done.Add(type))
            TypePictures(type);
        if (q.questNo >= q.questionCount - 1 || done.Count == 5)
            break;
        game.Tap(q.nextBtn.node.path);
        WaitBuilt();
    }
    if (done.Count < 5)
        throw new InvalidOperationException($"the first pre-test has only the question types {string.Join(", ", done)}");

    void TypePictures(int type)
    {
        const string card = "Game/Scroll/Content/Quest";
        switch (type)
        {
            case 0:
                TapPool(2);
                Picture("type0_reorder", 0, 168, new (string, string)[] { (card + "/QuestPanel", "1"), ("Game/Scroll/Content/PoolCard", "2") });
                Picture("quiz_header", 0, 168, new (string, string)[] { (card + "/Timer", "1"), (card + "/Header/Help", "2"), (card + "/Header/Clock", "3") });
                break;
            case 1:
                TapPool(3);
                Picture("type1_spelling", 0, game.Get(card + "/Type").worldRect.Top - 30, new (string, string)[] { (card + "/SpellQuestion", "1"), (card + "/QuestPanel", "2"), ("Game/Scroll/Content/PoolCard", "3") });
                break;
            case 2:
                TapPool(1);
                // A sentence of three or four blanks makes a tall line: start lower so the pool shows whole.
                Picture("type2_blanks", 0, Math.Max(168, game.Get("Game/Scroll/Content/PoolCard").worldRect.Bottom + 24 - (1080f * H / W)), new (string, string)[] { (card + "/QuestPanel", "1"), ("Game/Scroll/Content/PoolCard", "2") });
                break;
            case 3:
                var option = q.root.Find("Scroll/Content/Quest/Options")!.children.First(c => c.activeSelf);
                game.Tap(option.path);
                Picture("type3_choice", 0, 168, new (string, string)[] { (card + "/Question", "1"), (option.path, "2") });
                break;
            case 4:
                Picture("type4_speaking", 0, game.Get(card + "/Speak/Clips").worldRect.Top - 110, new (string, string)[] { (card + "/Speak/Clips", "1"), (card + "/Speak/Recorder/Record", "2"), (card + "/Speak/Remark", "3") });
                // A take of the target words, as a learner would say them, scored for real.
                game.Microphone.FeedWav(Path.Combine(repo, "tests", "fixtures", "quiz", "take_travel_section.wav"));
                var record = game.Get(card + "/Speak/Recorder/Record");
                game.Scene.PointerDown(record.worldCenter);
                game.Advance(3.6);
                game.Scene.PointerUp(record.worldCenter);
                var answer = q.questNo;
                if (!game.RunUntil(() => q.playAns[answer] is { } a && a.Split(';').Length == 3 && !Parley.Speech.AudioAnalyzerController.instate.isLoading, 60))
                    throw new InvalidOperationException("the take was not scored");
                game.Advance(0.5);
                var clips = game.Get(card + "/Speak/Clips");
                // The scored card is taller than the screen: back up to the learner's take, then show
                // it with the remark and the words heard (the plot follows below them).
                var take = clips.children.Last(c => c.activeSelf);
                game.Get("Game/Scroll").Get<ScrollRect>()!.ScrollIntoView(take);
                game.Step(2);
                Picture("type4_scored", 0, take.worldRect.Top - 40, new (string, string)[] { (take.path, "1"), (card + "/Speak/Remark", "2"), (card + "/Speak/Words", "3") });
                break;
        }
    }

    // Taps the first pieces of the right answer, as a learner part way through would.
    void TapPool(int count)
    {
        var answer = q.ansData[q.questNo];
        var pieces = q.gameType == 1 ? answer.Select(ch => ch.ToString()).ToArray() : answer.Split(';');
        foreach (var piece in pieces.Take(count))
        {
            var item = q.myAnsItem.Where(a => a.node.activeInHierarchy && a.TxtObj.text == piece).OrderBy(a => a.node.GetSiblingIndex()).FirstOrDefault()
                ?? throw new InvalidOperationException($"no pool item '{piece}'");
            game.Tap(item.node.path);
        }
        game.Advance(0.4);
    }

    void WaitBuilt()
    {
        if (!game.RunUntil(() => q.isGame && !q.isLoading, 5))
            throw new InvalidOperationException("question not built");
        game.Advance(0.4);
    }

    // Crops the screen from (x, y) to the picture's shape (zoomTo: the crop's width in design units,
    // the whole width by default), and marks each node with a ring and its number.
    void Picture(string name, float x, float y, (string path, string label)[] callouts, float zoomTo = 1080)
    {
        game.Step();
        var png = Path.Combine(shots, name + ".png");
        game.Screenshot(png);
        using var screen = SKBitmap.Decode(png);
        var cropW = zoomTo;
        var cropH = cropW * H / W;
        y = Math.Clamp(y, 0, 1920 - cropH);
        var crop = new SKRect(x, y, x + cropW, y + cropH);
        var scale = (W - 16) / cropW;

        using var surface = SKSurface.Create(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        var c = surface.Canvas;
        c.Clear(SKColors.White);
        var frame = new SKRoundRect(new SKRect(8, 8, W - 8, H - 8), 28);
        c.Save();
        c.ClipRoundRect(frame, antialias: true);
        using (var full = SKImage.FromBitmap(screen))
            c.DrawImage(full, crop, new SKRect(8, 8, W - 8, H - 8), new SKSamplingOptions(SKCubicResampler.Mitchell), null);
        c.Restore();
        using (var outline = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3, Color = new SKColor(0xD5, 0xDA, 0xE1) })
            c.DrawRoundRect(frame, outline);

        var discs = new List<SKPoint>();
        foreach (var (path, label) in callouts)
        {
            var node = game.Get(path);
            var r = node.worldRect;
            var box = new SKRect(8 + ((r.Left - crop.Left) * scale), 8 + ((r.Top - crop.Top) * scale), 8 + ((r.Right - crop.Left) * scale), 8 + ((r.Bottom - crop.Top) * scale));
            box.Inflate(10, 10);
            box.Intersect(new SKRect(14, 14, W - 14, H - 14));
            if (box.Width <= 0 || box.Height <= 0)
                throw new InvalidOperationException($"{name}: {path} is outside the picture");
            using var ring = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, Color = green };
            c.DrawRoundRect(box, 22, 22, ring);
            // The number sits on the ring's top-right corner, where left-aligned text leaves room, or on
            // the first other corner that no number is close to yet; always inside the picture.
            SKPoint Corner(float x, float y) => new(Math.Clamp(x, 38, W - 38), Math.Clamp(y, 38, H - 38));
            SKPoint[] corners = [Corner(box.Right - 6, box.Top + 6), Corner(box.Left + 6, box.Top + 6), Corner(box.Right - 6, box.Bottom - 6), Corner(box.Left + 6, box.Bottom - 6)];
            var centre = corners.FirstOrDefault(p => discs.All(d => SKPoint.Distance(d, p) >= 72), corners[0]);
            discs.Add(centre);
            using var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 50), ImageFilter = SKImageFilter.CreateBlur(6, 6) };
            c.DrawCircle(centre.X, centre.Y + 3, 30, shadow);
            using var disc = new SKPaint { IsAntialias = true, Color = green };
            c.DrawCircle(centre, 30, disc);
            using var white = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 4, Color = SKColors.White };
            c.DrawCircle(centre, 30, white);
            DrawNumber(c, label, centre);
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Jpeg, 70);
        var file = Path.Combine(outDir, name + ".jpg");
        File.WriteAllBytes(file, data.ToArray());
        written.Add($"{name}.jpg  {data.Size / 1024} KB");
    }
}

Directory.Delete(shots, recursive: true);
foreach (var line in written)
    Console.WriteLine(line);

// The digit in the game's own font, so the callouts read like the screens.
static void DrawNumber(SKCanvas c, string label, SKPoint centre)
{
    using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
    const float size = 36;
    var width = Fonts.Value.MeasureWidth(label, size, bold: true);
    var baseline = centre.Y + (Fonts.Value.Ascent(size) * 0.36f);
    Fonts.Value.Draw(c, label, centre.X - (width / 2), baseline, size, bold: true, paint);
}

static partial class Program
{
    public static readonly Lazy<Parley.Skia.SkiaFonts> Fonts = new(() => new Parley.Skia.SkiaFonts());
}
