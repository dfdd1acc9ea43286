using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Quiz;

namespace Parley.Shell;

/// <summary>
/// The tutorial overlay: shows one page set at a time (0 the main tutorial, t + 1 the tutorial of
/// question type t), paged with Back and Next/Close. The quiz countdown stands still while it is open.
/// </summary>
public sealed class IntroductionController : IIntroPages
{
    public static IntroductionController instate = null!;

    /// <summary>The packaged folder of the tutorial pictures and the page sets.</summary>
    public const string ImageFolder = "IntroImg";

    /// <summary>The page sets: a JSON array of <see cref="IntroPageObj"/>, indexed by set number.</summary>
    public const string PagesResource = ImageFolder + "/IntroPages";

    public IntroPageObj[] introPages = [];

    /// <summary>Every image of the tutorial folder, in folder order.</summary>
    public IReadOnlyList<Sprite> introImgTex = [];

    public int nowPage;
    public IntroPageObj nowIntroPageObj = new();
    public int nowStep;

    public Node IntroObj;
    public Text title_Txt;
    public Image content_Img;
    public Text content_Txt;
    public Node backBtn_Obj;
    public Text nextBtn_Txt;

    private readonly IntroView _view;
    private readonly Controller _shell;
    private readonly GameController _quiz;
    private readonly Scene _scene;

    public IntroductionController(Game game, Node parent, Controller shell, GameController quiz)
    {
        instate = this;
        _shell = shell;
        _quiz = quiz;
        _scene = game.scene;
        _view = IntroView.Build(parent);
        IntroObj = _view.root;
        title_Txt = _view.title;
        content_Img = _view.picture;
        content_Txt = _view.text;
        backBtn_Obj = _view.back.node;
        nextBtn_Txt = _view.nextLabel;
        _view.next.onClick += () =>
        {
            _shell.OnBtnClickSound();
            OnNext();
        };
        _view.back.onClick += () =>
        {
            _shell.OnBtnClickSound();
            OnBack();
        };
        // Back (Escape) while a page is shown closes the tutorial instead of leaving the screen beneath.
        _view.modal.onBack = () =>
        {
            _shell.OnBtnClickSound();
            CloseItro();
        };
        LoadPages(game.resources);
    }

    /// <summary>Whether the overlay is shown.</summary>
    public bool isOpen => IntroObj.activeSelf;

    /// <summary>Reads the page sets and the pictures of the packaged course.</summary>
    public void LoadPages(Resources resources)
    {
        introImgTex = resources.LoadAllImages(ImageFolder);
        var json = resources.LoadText(PagesResource);
        if (json is null)
        {
            Log.Warn($"no tutorial pages ({PagesResource}): tutorials and help buttons stay hidden");
            introPages = [];
        }
        else if (PlainJson.TryFromJson<IntroPageObj?[]>(json, out var sets))
        {
            introPages = [.. sets.Select(s => s ?? new IntroPageObj())];
            foreach (var set in introPages)
                set.introPages = [.. set.introPages.Where(p => p is not null)];
        }
        else
        {
            Log.Error($"tutorial pages {PagesResource} are not a JSON array of page sets: tutorials stay hidden");
            introPages = [];
        }
    }

    public bool HasPageSet(int set) => set >= 0 && set < introPages.Length && introPages[set].introPages.Length > 0;

    /// <summary>Opens page set <paramref name="i"/> at its first page; false (nothing shown) when there is no such set.</summary>
    public bool OnItro(int i)
    {
        if (!HasPageSet(i))
        {
            Log.Debug($"no tutorial page set {i}");
            return false;
        }
        OnSetPage(i);
        // Paused whether or not a quiz runs; closing resumes it.
        _quiz.OnPuase();
        ChangePage();
        if (!IntroObj.activeSelf)
        {
            IntroObj.SetActive(true);
            _view.group.alpha = 0;
            _scene.Animate(0.18f, k => _view.group.alpha = k);
        }
        // Keys must not reach a field hidden beneath the overlay.
        _scene.Focus(null);
        Log.Info($"tutorial page set {i} opened");
        return true;
    }

    /// <summary>Switches to page set <paramref name="i"/>, first page.</summary>
    public void OnSetPage(int i)
    {
        nowPage = i;
        nowIntroPageObj = HasPageSet(i) ? introPages[i] : new IntroPageObj();
        nowStep = 0;
    }

    public void OnNext()
    {
        if (nowStep >= nowIntroPageObj.introPages.Length - 1)
        {
            CloseItro();
            return;
        }
        nowStep++;
        ChangePage();
    }

    public void OnBack()
    {
        if (nowStep <= 0 || nowIntroPageObj.introPages.Length <= 1)
            return;
        nowStep--;
        ChangePage();
    }

    public void CloseItro()
    {
        IntroObj.SetActive(false);
        _view.group.alpha = 1;
        _quiz.OffPuase();
    }

    /// <summary>The first tutorial image, in folder order, whose name contains <paramref name="name"/>; null when none does.</summary>
    public Sprite? FindImage(string name) =>
        introImgTex.FirstOrDefault(s => s.name.Contains(name, StringComparison.Ordinal));

    private void ChangePage()
    {
        var pages = nowIntroPageObj.introPages;
        if (pages.Length == 0)
            return;
        var page = pages[Math.Clamp(nowStep, 0, pages.Length - 1)];
        title_Txt.text = page.title_Str ?? "";
        var picture = FindImage(page.content_Img_Name ?? "");
        content_Img.sprite = picture;
        content_Img.node.SetActive(picture is not null);
        content_Txt.text = page.Content_text_Str ?? "";
        backBtn_Obj.SetActive(nowStep > 0);
        nextBtn_Txt.text = nowStep < pages.Length - 1 ? "Next" : "Close";
        _view.ShowDots(pages.Length, nowStep);
    }
}
