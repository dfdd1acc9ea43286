using System.Collections;
using System.Numerics;
using Parley.Platform;
using Parley.Quiz;

namespace Parley.Desktop;

/// <summary>
/// The scenes the desktop benchmark measures, reached as a player reaches them: "menu" enters
/// as a guest and rests on the main menu; "drag" opens the first pre-test and drags a word
/// round and lets it go beside the blanks, so that it glides back, over and over. With a
/// <paramref name="video"/>, that lesson video is opened over the main menu once it is reached.
/// </summary>
internal sealed class BenchScene(Game game, Action<string> report, Action resetFrameStats, string? video = null)
{
    public const string Menu = "menu";
    public const string Drag = "drag";

    private readonly ScriptedPlayer _player = new(game);

    public static bool IsKnown(string name) => name is Menu or Drag;

    public IEnumerator Run(string name)
    {
        yield return _player.EnterAsGuest();
        if (name == Drag && !_player.failed)
        {
            yield return _player.OpenFirstLevel();
            if (!_player.failed)
                yield return _player.OpenFirstChapter();
            if (!_player.failed)
                yield return _player.OpenDragQuestion();
        }
        if (_player.failed)
        {
            Log.Error($"bench: the {name} scene was not reached: no {_player.failure}");
            yield break;
        }
        report(name == Menu ? "on the main menu" : "dragging");
        if (name == Drag)
            yield return Dragging();
        else if (video is not null)
            yield return _player.OpenVideo(video, report, resetFrameStats);
    }

    private IEnumerator Dragging()
    {
        // A few rounds first: the frames measured are those of a warm game.
        for (var round = 0; ; round++)
        {
            if (round == 3)
                resetFrameStats();
            if (_player.PoolItem() is not { } word)
                yield break;
            yield return _player.Drag(word, Beside(word), 40);
            yield return new WaitUntil(() => !game.scene.isAnimating);
            yield return Wait.NextFrame;
        }
    }

    /// <summary>A point near the word where no blank is, so a release there sends the word home.</summary>
    private Vector2 Beside(DragItem word)
    {
        var from = word.node.worldCenter;
        var events = game.scene.events;
        foreach (var offset in new[] { new Vector2(-220, -260), new Vector2(220, -260), new Vector2(0, -200), new Vector2(-300, 0), new Vector2(300, 0) })
        {
            var p = from + offset;
            if (p.X > 40 && p.X < game.scene.designSize.X - 40 && events.HitTest(p)?.GetInParents<QuestItem>() is null)
                return p;
        }
        return from;
    }
}
