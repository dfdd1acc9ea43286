using System.Collections;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Shell;

namespace Parley.Online;

/// <summary>
/// Asks the course server for the current version once at start; when it names a newer one than
/// this build, a prompt asks the user to download it and offers the store link. Nothing waits for it.
/// </summary>
public sealed class VersionController
{
    /// <summary>This build's version number.</summary>
    public float ver = 2.0f;

    /// <summary>Address of the version request.</summary>
    public string link;

    public Node VersionPanel;
    public Text msgTxt;
    public Text storeTxt;

    /// <summary>The link that the prompt's button opens.</summary>
    public string downloadLink = "";

    /// <summary>"IOS" reads the iOS fields of the reply; anything else the Android ones (this desktop build among them).</summary>
    public string device = "Android";

    public string[] MsgStr = ["Please download the new version before continuing", "請下載再新版本再繼續", "请下载再新版本再继续"];
    public string[] storeStr = ["Go to Play Store", "往應用程式商店", "往應用程式商店"];

    private readonly Game _game;
    private readonly Controller _shell;
    private readonly VersionPanel _view;

    public VersionController(Game game, Controller shell, Node parent)
    {
        _game = game;
        _shell = shell;
        link = game.api.Url(ServerRequest.VersionPath);
        _view = Online.VersionPanel.Build(parent);
        VersionPanel = _view.root;
        msgTxt = _view.message;
        storeTxt = _view.storeLabel;
        _view.store.onClick += OnLink;
    }

    /// <summary>The version the server named, once a newer one was found; null before.</summary>
    public float? serverVersion { get; private set; }

    /// <summary>True once the check has ended, whatever its outcome.</summary>
    public bool checkDone { get; private set; }

    /// <summary>When the scene starts: the prompt hidden, the check started, the prompt's texts set.</summary>
    public void Start()
    {
        VersionPanel.SetActive(false);
        _game.loop.StartTask(CheckVersion(), this);
        msgTxt.text = MsgStr[1];
        storeTxt.text = storeStr[1];
        _view.english.text = MsgStr[0];
    }

    public IEnumerator CheckVersion()
    {
        if (!Uri.TryCreate(link, UriKind.Absolute, out _))
        {
            Log.Debug("version check skipped: no course server");
            checkDone = true;
            yield break;
        }
        var request = _game.web.Get(link);
        yield return request;
        checkDone = true;
        if (request.failed)
        {
            Log.Warn($"version check failed: {request.error}");
            yield break;
        }
        Evaluate(request.text);
    }

    /// <summary>Reads a version reply; shows the prompt when it names a newer version. True when it did.</summary>
    public bool Evaluate(string body)
    {
        var reply = ServerReplies.ParseVersion(body, device);
        if (reply is null)
        {
            Log.Warn($"version reply not understood for {device}: {Short(body)}");
            return false;
        }
        if (!reply.IsNewerThan(ver))
        {
            Log.Info($"version {ver.ToString(System.Globalization.CultureInfo.InvariantCulture)} is current");
            return false;
        }
        downloadLink = reply.link;
        serverVersion = reply.version;
        _view.ShowVersions(ver, reply.version);
        // Only a secure address is offered; anything else leaves the button inert.
        _view.store.interactable = IsSecureLink(downloadLink);
        if (!_view.store.interactable)
            Log.Warn($"version {reply.version.ToString(System.Globalization.CultureInfo.InvariantCulture)} offered with a link that is not https: {Short(downloadLink)}");
        VersionPanel.SetActive(true);
        _game.scene.Focus(null);
        Log.Info($"newer version {reply.version.ToString(System.Globalization.CultureInfo.InvariantCulture)} on the server: update prompt shown");
        return true;
    }

    /// <summary>Opens the download link with the system's link handler, https only.</summary>
    public void OnLink()
    {
        _shell.OnBtnClickSound();
        if (!IsSecureLink(downloadLink))
        {
            Log.Warn($"store link refused, not https: {Short(downloadLink)}");
            return;
        }
        _game.links.Open(downloadLink);
    }

    // A reply is the server's text: only a short piece of it goes to the log.
    private static string Short(string text) => text.Length <= 120 ? text : text[..120] + "…";

    public static bool IsSecureLink(string address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri) && uri.Scheme == Uri.UriSchemeHttps && uri.Host.Length > 0;
}
