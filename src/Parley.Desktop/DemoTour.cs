using System.Collections;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Shell;
using Parley.Skia;

namespace Parley.Desktop;

/// <summary>
/// A short walk through the main screens as a guest, with a picture of each written into a
/// folder: what a player on a machine without a screen can look at.
/// </summary>
internal sealed class DemoTour(Game game, SkiaRenderer renderer, SdlWindow window, string folder)
{
    private readonly ScriptedPlayer _player = new(game);
    private readonly List<string> _written = [];

    /// <summary>Why the tour stopped early, or null when every screen was seen.</summary>
    public string? failure => _player.failure;

    public IReadOnlyList<string> written => _written;

    public IEnumerator Run(Action done)
    {
        Directory.CreateDirectory(folder);
        yield return _player.Until("the login screen", () => _player.openingDone && Controller.instate.oldState == State.Login && !Controller.instate.loadingObj.activeSelf);
        yield return new WaitSeconds(0.6);
        Shot("01-login");
        yield return _player.EnterAsGuest();
        if (!_player.failed)
        {
            Shot("02-main-menu");
            yield return _player.OpenFirstLevel();
        }
        if (!_player.failed)
        {
            Shot("03-chapters");
            yield return _player.OpenFirstChapter();
        }
        if (!_player.failed)
        {
            Shot("04-lessons");
            yield return _player.OpenDragQuestion();
        }
        if (!_player.failed)
        {
            Shot("05-quiz");
            if (_player.PoolItem() is { } word && _player.EmptyBlank() is { } blank)
            {
                yield return _player.Drag(word, blank.node.worldCenter, 24);
                yield return new WaitSeconds(0.5);
                Shot("06-quiz-word-placed");
            }
            // Leaving a running test asks first.
            Controller.instate.OnBack();
            yield return new WaitSeconds(0.4);
            Shot("07-quiz-leave");
        }
        done();
    }

    private void Shot(string name)
    {
        var path = Path.Combine(folder, name + ".png");
        var (pw, ph) = window.pixelSize;
        new OffscreenRenderer(renderer).SavePng(game.scene, path, pw, ph);
        _written.Add(path);
        Log.Debug($"demo tour: {path}");
    }
}
