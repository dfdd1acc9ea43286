/*
 * Sends a challenge result through DataController and then looks in the server's store for what
 * became of it. An account holder's result must be found under the user's id and in the ranking of
 * its level, while a guest's leaves no row. Both tests step the game until RequestsRunning is 0
 * before they read the store, because the upload is still under way when SendChallengeData
 * returns.
 */
using Parley.Content;
using Parley.Headless;
using Parley.Online;
using Parley.Tests.Quiz;

namespace Parley.Tests.Online;

/// <summary>A challenge result on its way to the leaderboard, against the in-process course server.</summary>
[Collection("Game")]
public sealed class ChallengeUploadTests
{
    [Fact]
    public async Task An_account_holders_challenge_result_reaches_the_servers_store_and_the_leaderboard()
    {
        using var game = QuizTestKit.AccountOnMenu("ria");
        var data = DataController.instate;

        data.SendChallengeData(new RatingRecord { level = 2, score = 17, time = 48.25f });
        // The request counts as running from the call on, so a wait for the menu sees it.
        Assert.True(data.isLoading);
        Assert.True(game.RunUntil(() => data.RequestsRunning == 0, 30));

        var store = game.Server!.Store;
        var row = (await store.FindUserByNameAsync("ria"))!;
        var score = Assert.Single(await store.GetChallengeScoresAsync(row.id));
        // 48.25 has an exact binary form, so the seconds can be compared without a tolerance after
        // going from float to double.
        Assert.Equal((2L, 17L, 48.25), (score.level, score.score, score.seconds));
        var best = Assert.Single((await store.GetRatingAsync(2, null, 10)).rows);
        Assert.Equal(("ria", 17L), (best.username, best.score));
    }

    [Fact]
    public async Task A_guests_result_goes_out_as_Guest_and_the_server_keeps_nothing_of_it()
    {
        using var game = Shell.ShellTestKit.GuestOnMenu(new HeadlessOptions());
        var data = DataController.instate;

        data.SendChallengeData(new RatingRecord { level = 1, score = 9, time = 20f });
        Assert.True(game.RunUntil(() => data.RequestsRunning == 0, 30));

        Assert.Empty((await game.Server!.Store.GetRatingAsync(1, null, 10)).rows);
        Assert.False(data.isLoading);
    }
}
