using Parley.Content;
using Parley.Online;
using Parley.Platform;
using Parley.Tests.Content;

namespace Parley.Tests.Online;

/// <summary>A request that fails in any way still ends its count, so the wait for the menu ends.</summary>
[Collection("Game")]
public sealed class RequestCountTests
{
    [Fact]
    public void A_request_task_that_throws_lowers_the_busy_count()
    {
        using var bed = new ContentTestBed();
        var outbox = new Outbox(Path.Combine(bed.Root, "outbox"));
        var sync = new RecordSync(bed.Loop, () => throw new InvalidOperationException("no client"), outbox);
        var data = new DataController(bed.Loop, new Resources(bed.CourseDir), bed.Preferences, bed.Tokens, bed.Host, sync);
        data.LoadGuest();

        data.SendChallengeData(new RatingRecord { level = 1, score = 3, time = 9 });
        bed.Step();

        Assert.Equal(0, data.RequestsRunning);
        Assert.False(data.isLoading);
    }
}
