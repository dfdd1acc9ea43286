using System.Globalization;
using Parley.Content;
using Parley.Online;
using Parley.Platform;
using Parley.Quiz.Kinds;
using Parley.Shell;

namespace Parley.Quiz;

/// <summary>Why a challenge ended.</summary>
public enum ChallengeEnd
{
    None,
    WrongAnswer,
    AllAnswered,
    TimeUp,
}

/// <summary>
/// The timed challenge on the quiz screen: every word question of a level in a random order
/// against one 120-second countdown, a clock to the millisecond, and the result handed to the
/// leaderboard. Its state is the quiz's challenge fields.
/// </summary>
internal sealed class ChallengeRun(GameController quiz, ChallengePanels panels)
{
    /// <summary>The word questions of a level (the kinds played in the challenge), in chapter and question order.</summary>
    public static List<(int type, string quest, string ans)> Questions(Level? level)
    {
        var found = new List<(int, string, string)>();
        foreach (var chapter in level?.chapters ?? [])
        {
            var n = Math.Min(chapter.questType.Length, Math.Min(chapter.quest.Length, chapter.ans.Length));
            for (var i = 0; i < n; i++)
            {
                if (QuestionKinds.Find(chapter.questType[i]) is { inChallenge: true })
                    found.Add((chapter.questType[i], chapter.quest[i], chapter.ans[i]));
            }
        }
        return found;
    }

    /// <summary>After the run's common reset: the questions of the chosen level in a new order, and the first built.</summary>
    public void Setup()
    {
        quiz.challenge_Time = 0;
        quiz.challenge_Score = 0;
        quiz.challengeEnd = ChallengeEnd.None;
        quiz.sentChallengeRecord = null;

        var questions = Questions(quiz.data.GetLevel(quiz.Challengelevel));
        quiz.questGameType = questions.Select(q => q.type).ToArray();
        quiz.questionData = questions.Select(q => q.quest).ToArray();
        quiz.ansData = questions.Select(q => q.ans).ToArray();
        quiz.trueAnsData = [];
        quiz.playAns = new string?[questions.Count];
        quiz.gameRecords = new GameRecords();
        // Every order of the questions is equally likely.
        quiz.challengeQuestList = [.. QuizShuffle.Permutation(questions.Count, quiz.random)];
        quiz.questNo = 0;
        quiz.gameType = questions.Count > 0 ? quiz.questGameType[quiz.challengeQuestList[0]] : 0;

        ShowTexts(challenge: true);
        quiz.CreateRandomList();
        quiz.nextBtn.node.SetActive(questions.Count > 0);
        panels.scoreTxt.text = "0";
        quiz.challenge_Timer_txt.text = ClockText.Format(0);
        quiz.isGame = true;
        if (questions.Count == 0)
        {
            // The level list offers no such level; a level without word questions is refused here too.
            Log.Error($"challenge: level {quiz.Challengelevel} has no word questions");
            quiz.isGame = false;
            return;
        }
        quiz.StartBuild();
        Log.Info($"challenge started: level {quiz.Challengelevel}, {questions.Count} questions");
    }

    /// <summary>Next in the challenge: a right answer scores and moves on; a wrong one, or the last question, ends it.</summary>
    public void Next()
    {
        if (quiz.isLoading || quiz.isFinish || !quiz.isGame)
            return;
        quiz.timesUpObj.SetActive(false);
        quiz.shell.OnBtnClickSound();
        if (!quiz.ChallengeCheckAns())
        {
            End(ChallengeEnd.WrongAnswer);
            return;
        }
        quiz.challenge_Score++;
        panels.scoreTxt.text = quiz.challenge_Score.ToString(CultureInfo.InvariantCulture);
        if (quiz.questNo >= quiz.challengeQuestList.Count - 1)
        {
            End(ChallengeEnd.AllAnswered);
            return;
        }
        quiz.questNo++;
        quiz.gameType = quiz.questGameType[quiz.challengeQuestList[quiz.questNo]];
        quiz.StartBuild();
        quiz.nextbtnTxt.text = "Next";
        quiz.nextBtn.node.SetActive(true);
    }

    private void End(ChallengeEnd why)
    {
        quiz.isFinish = true;
        quiz.challengeEnd = why;
        quiz.StopBuild(timeUpNoticed: true);
        panels.noticeTxt.text = NoticeText(why);
        // Nothing more to answer: the result panel offers the way on.
        quiz.nextBtn.node.SetActive(false);
        quiz.timesUpObj.SetActive(true);
        quiz.shell.OnAlertSound();
        Result();
        quiz.game.loop.Invoke(quiz, nameof(GameController.OpenChallengeRecord), GameController.RecordDelaySeconds, quiz.OpenChallengeRecord);
        Log.Info($"challenge ended ({why}): score {quiz.challenge_Score}, {ClockText.Format(quiz.challenge_Time)}");
    }

    /// <summary>Shows the final time and score and hands a result above 0 to the leaderboard, once per challenge.</summary>
    public void Result()
    {
        quiz.challenge_Result_time_txt.text = ClockText.Format(quiz.challenge_Time);
        quiz.challenge_Result_Score_txt.text = quiz.challenge_Score.ToString(CultureInfo.InvariantCulture);
        panels.resultBanner.color = quiz.challengeEnd switch
        {
            ChallengeEnd.AllAnswered => Theme.Accent,
            ChallengeEnd.TimeUp => Theme.Amber,
            _ => Theme.Wrong,
        };
        panels.resultBannerTxt.text = NoticeText(quiz.challengeEnd);
        var levelName = "Level " + (quiz.Challengelevel + 1).ToString(CultureInfo.InvariantCulture);
        if (quiz.challenge_Score <= 0)
        {
            panels.resultLineTxt.text = "Answer one question right to get on the leaderboard.";
            return;
        }
        quiz.sentChallengeRecord = new RatingRecord { level = quiz.Challengelevel, score = quiz.challenge_Score, time = quiz.challenge_Time };
        quiz.data.SendChallengeData(quiz.sentChallengeRecord);
        panels.resultLineTxt.text = quiz.data.isUser()
            ? "Your result goes to the " + levelName + " leaderboard."
            : "Log in with an account to put your results on the leaderboard.";
    }

    /// <summary>Every frame of a running challenge: the clock, and the end when the 120 seconds are used up.</summary>
    public void Update(float dt)
    {
        var inChallenge = quiz.shell.state == State.ChallengeGame;
        quiz.challenge_Timer_obj.SetActive(inChallenge);
        if (!inChallenge || !quiz.isGame || quiz.isFinish)
            return;
        if (quiz.answerTime >= quiz.totalAnsTime)
        {
            End(ChallengeEnd.TimeUp);
            return;
        }
        quiz.challenge_Time += dt;
        quiz.challenge_Timer_txt.text = ClockText.Format(quiz.challenge_Time);
    }

    private static string NoticeText(ChallengeEnd why) => why switch
    {
        ChallengeEnd.WrongAnswer => GameController.WrongAnswerText,
        ChallengeEnd.AllAnswered => GameController.AllAnsweredText,
        _ => GameController.TimesUpText,
    };

    /// <summary>The leave confirmation and the time's-up notice speak of a test or of the challenge.</summary>
    public void ShowTexts(bool challenge)
    {
        panels.noticeTxt.text = GameController.TimesUpText;
        panels.leaveHeadingTxt.text = challenge ? "Leave the challenge?" : "Leave this test?";
        panels.leaveLineTxt.text = challenge ? "This run will not count." : "Your answers so far will not be kept.";
    }
}
