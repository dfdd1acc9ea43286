using System.Collections;
using System.Numerics;
using Parley.Platform;
using Parley.Platform.Ui;
using Parley.Quiz;
using Parley.Shell;

namespace Parley.Desktop;

/// <summary>
/// Plays the real game from inside its loop, as a player's taps and drags would: the moves that
/// the demo tour and the benchmark's scenes are made of. Each routine is a task of the game loop.
/// </summary>
internal sealed class ScriptedPlayer(Game game)
{
    private const double StepSeconds = 15;

    private Scene scene => game.scene;

    private static Controller shell => Controller.instate;

    private static GameController quiz => GameController.instate;

    /// <summary>The step that did not come about, when one failed.</summary>
    public string? failure { get; private set; }

    /// <summary>Waits until <paramref name="condition"/> holds; records a failure after <see cref="StepSeconds"/> of game time.</summary>
    public IEnumerator Until(string what, Func<bool> condition)
    {
        var end = game.loop.time + StepSeconds;
        while (!condition())
        {
            if (game.loop.time > end)
            {
                failure ??= what;
                yield break;
            }
            yield return Wait.NextFrame;
        }
    }

    public bool failed => failure is not null;

    /// <summary>The opening's splash screens are over (or were never shown): the first screen takes input.</summary>
    public bool openingDone => game.Shell?.opening is not { isShowing: true };

    /// <summary>Presses and releases on the centre of <paramref name="node"/>, one frame apart.</summary>
    public IEnumerator Tap(Node node)
    {
        scene.LayoutIfNeeded();
        var p = node.worldCenter;
        scene.PointerDown(p);
        yield return Wait.NextFrame;
        scene.PointerUp(p);
        yield return Wait.NextFrame;
    }

    /// <summary>From the login screen to the main menu as a guest, with the screen change finished.</summary>
    public IEnumerator EnterAsGuest()
    {
        yield return Until("the login screen", () => openingDone && shell.state == State.Login && scene.root.Find("Login/Card/Form/Guest") is { activeInHierarchy: true });
        if (failed)
            yield break;
        yield return Tap(scene.root.Find("Login/Card/Form/Guest")!);
        yield return Until("the main menu", () => shell.oldState == State.Menu && !shell.loadingObj.activeSelf);
        // A first visit opens the main tutorial above the menu.
        yield return CloseTutorial();
        yield return new WaitSeconds(0.5);
    }

    /// <summary>From the main menu to the first level's chapter list.</summary>
    public IEnumerator OpenFirstLevel()
    {
        yield return Until("a level entry", () => shell.levelBtns.Count > 0);
        if (failed)
            yield break;
        yield return Tap(shell.levelBtns[0].node);
        yield return Until("the chapter list", () => shell.oldState == State.Chapter && shell.chapterBtns.Count > 0);
        yield return new WaitSeconds(0.4);
    }

    /// <summary>From the chapter list to the first chapter's lessons.</summary>
    public IEnumerator OpenFirstChapter()
    {
        yield return Tap(shell.chapterBtns[0].btn!.node);
        yield return Until("the chapter's lessons", () => shell.oldState == State.Content);
        yield return new WaitSeconds(0.4);
    }

    /// <summary>Starts the pre-test and moves on to its first question with words to drag.</summary>
    public IEnumerator OpenDragQuestion()
    {
        var start = scene.root.Find("Content/Stack/PreTest/Start");
        if (start is null || !start.activeInHierarchy)
        {
            failure ??= "the pre-test button";
            yield break;
        }
        yield return Tap(start);
        for (var question = 0; ; question++)
        {
            yield return Until("a built question", () => quiz.isGame && !quiz.isLoading);
            if (failed)
                yield break;
            // A first-time tutorial page may be open above the question: close it as a player would.
            yield return CloseTutorial();
            if (PoolItem() is not null)
                break;
            if (question > quiz.questGameType.Length)
            {
                failure ??= "a question with words to drag";
                yield break;
            }
            quiz.onNext();
            yield return Wait.NextFrame;
        }
        yield return new WaitSeconds(0.4);
    }

    /// <summary>
    /// Opens a lesson video over the screen shown once it takes input: the opening over and a
    /// first visit's tutorial closed, as a player has done before any lesson can be tapped (the
    /// tutorial lies above the video layer). Says "video opened"; the frame figures count from a
    /// second after.
    /// </summary>
    public IEnumerator OpenVideo(string name, Action<string> report, Action resetFrameStats)
    {
        yield return Until("first screen", () => openingDone && !shell.loadingObj.activeSelf);
        yield return CloseTutorial();
        if (IntroductionController.instate?.isOpen == true)
            failure ??= "closed tutorial";
        if (failed || game.Shell is not { } gameShell)
        {
            Log.Error($"video {name}: not opened: no {failure ?? "game shell"}");
            yield break;
        }
        gameShell.video.PlayVideo(name);
        report("video opened");
        yield return new WaitSeconds(1);
        resetFrameStats();
    }

    private IEnumerator CloseTutorial()
    {
        for (var i = 0; i < 5 && scene.focused is null && IntroductionController.instate?.isOpen == true; i++)
        {
            scene.KeyDown(Key.Escape);
            yield return new WaitSeconds(0.3);
        }
    }

    /// <summary>The first word of the pool that a player could pick up.</summary>
    public DragItem? PoolItem() => quiz.myAnsItem.FirstOrDefault(i => i.node.activeInHierarchy && !i.isDragging);

    /// <summary>The first empty blank of the question.</summary>
    public QuestItem? EmptyBlank() => quiz.myQuestItem.FirstOrDefault(s => !s.isLock && s.isEmpty && s.node.activeInHierarchy);

    /// <summary>
    /// Presses on <paramref name="item"/>, moves in <paramref name="frames"/> steps (one a frame)
    /// to <paramref name="to"/> by way of a bend, and lets go there.
    /// </summary>
    public IEnumerator Drag(DragItem item, Vector2 to, int frames, Action<Vector2>? down = null, Action<Vector2>? move = null, Action<Vector2>? up = null)
    {
        scene.LayoutIfNeeded();
        var from = item.node.worldCenter;
        var bend = new Vector2((from.X + to.X) / 2 + 160, Math.Min(from.Y, to.Y) - 120);
        (down ?? scene.PointerDown)(from);
        yield return Wait.NextFrame;
        for (var i = 1; i <= frames; i++)
        {
            var k = (float)i / frames;
            // A quadratic curve: the hand does not move in a straight line.
            var p = ((1 - k) * (1 - k) * from) + (2 * (1 - k) * k * bend) + (k * k * to);
            (move ?? scene.PointerMove)(p);
            yield return Wait.NextFrame;
        }
        (up ?? scene.PointerUp)(to);
        yield return Wait.NextFrame;
    }
}
