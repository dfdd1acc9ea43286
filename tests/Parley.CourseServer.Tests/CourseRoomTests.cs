/*
 * Starts course servers on test databases and reads their room lists back through the game client,
 * to pin down which rooms a course directory yields and how they survive a restart. The restart
 * tests keep one database and start hosts on it in turn, so a room's id can be compared between
 * runs. One test needs no server: it builds the titles from the course files as the game would and
 * compares them with what `CourseRooms.Read` returns. The last posts messages around the
 * 500-character limit and reads them back.
 */
using Parley.Content;
using Parley.CourseServer.Storage;
using Parley.Online;
using Parley.Platform;

namespace Parley.CourseServer.Tests;

/// <summary>The rooms opened for the course, and the board's length limit.</summary>
public sealed class CourseRoomTests
{
    private static readonly string Course = GamePaths.FindPackagedCourse();

    [Theory, SqliteBackend, PostgresBackend]
    public async Task Every_chapter_and_exam_section_has_one_room_across_restarts(string backend)
    {
        await using var database = await TestDatabase.CreateAsync(backend);
        var options = database.Options(o => o.CourseDirectory = Course);
        List<Discuss> first;
        // The block ends before the next servers start, so the later hosts must find the rooms in
        // the database, not in this host's memory.
        await using (var server = await CourseServerHost.StartAsync(options))
        {
            using var client = new GameClient(server.BaseUrl, server.CertificateSha256);
            first = ServerReplies.ParseRooms((await client.Done(client.Api.GetDiscussRoom("Guest"))).text)!;
        }
        // The three general rooms, then the course's twelve chapters and three exam sections, in course order.
        Assert.Equal(3 + 12 + 3, first.Count);
        // Indexes 0 to 2 are the general rooms, 3 to 6 the four chapters of level 1, and 7 that
        // level's exam section, so a level's exam room follows its own chapters.
        Assert.Equal(["General", "Grammar", "Speaking", "At the Bookshop", "Ordering at a Café", "Returning a Jacket", "At the Post Office", "IELTS Speaking Practice: A2 (Level 1)"],
            first.Take(8).Select(r => r.title));
        Assert.Equal("Level 1: Out and About", first[3].content);
        Assert.All(first, r => Assert.Equal(0, r.total));

        // Two servers starting together on the same database open nothing twice.
        var both = await Task.WhenAll(CourseServerHost.StartAsync(options), CourseServerHost.StartAsync(options));
        // These names exist for disposal: both hosts stay up until the method ends, while the loop
        // below queries them through the array.
        await using var a = both[0];
        await using var b = both[1];
        foreach (var again in both)
        {
            using var client = new GameClient(again.BaseUrl, again.CertificateSha256);
            var second = ServerReplies.ParseRooms((await client.Done(client.Api.GetDiscussRoom("Guest"))).text)!;
            // Ids are compared along with titles, in order: a room opened twice would lengthen the
            // list, and one opened anew would show another id.
            Assert.Equal(first.Select(r => (r.id, r.title)), second.Select(r => (r.id, r.title)));
        }
    }

    [Fact]
    public void The_game_finds_each_room_by_the_title_the_server_gives_it()
    {
        var titles = CourseRooms.Read(Course).Select(r => r.title).ToList();
        var expected = new List<string>();
        // Levels are read from 1 upwards until a number has no file, so a gap in the numbering
        // would end the expected list there.
        for (var n = 1; File.Exists(Path.Combine(Course, $"Level{n}.txt")); n++)
        {
            var level = LevelTextParser.Parse("Level" + n, File.ReadAllText(Path.Combine(Course, $"Level{n}.txt"))).Level!;
            // The exam part is attached before `ExamPractice` is asked for the title, since that
            // call is given the whole level.
            level.chapter_IELTS = ExamPracticeJson.Read("i_Level" + n, File.ReadAllText(Path.Combine(Course, $"i_Level{n}.json")), []);
            expected.AddRange(level.chapters.Select(DiscussRoomTitles.Chapter));
            expected.Add(DiscussRoomTitles.ExamPractice(level));
        }
        Assert.Equal(expected, titles);
    }

    [Fact]
    public async Task A_renamed_chapter_keeps_its_room_and_messages_and_a_broken_course_file_is_skipped()
    {
        await using var database = await TestDatabase.CreateAsync("sqlite");
        var course = Path.Combine(database.Directory, "course");
        Directory.CreateDirectory(course);
        // The level's title holds an "&", which must come back as "and" in the room's description.
        // The exam file written next is deliberately not JSON.
        File.WriteAllText(Path.Combine(course, "Level1.txt"), "1\nStarter & More\n1&XcontentX&Old name&XcontentX&x\n2&XcontentX&Second&XcontentX&x");
        File.WriteAllText(Path.Combine(course, "i_Level1.json"), "{ not json");
        var options = database.Options(o => o.CourseDirectory = course);
        string roomId;
        await using (var server = await CourseServerHost.StartAsync(options))
        {
            using var client = new GameClient(server.BaseUrl, server.CertificateSha256);
            var rooms = ServerReplies.ParseRooms((await client.Done(client.Api.GetDiscussRoom("Guest"))).text)!;
            // The exam file does not parse: its level's chapters are read, its section gets no room.
            Assert.Equal(["Old name", "Second"], rooms.Skip(3).Select(r => r.title));
            Assert.Equal("Level 1: Starter and More", rooms[3].content);
            roomId = rooms[3].id;
            // Posting takes a user id and that user's token, so an account is registered first.
            var amy = ServerReplies.ClassifyRegister(await client.Done(client.Api.Register("amy", "password1", "amy@example.org", 0, 0, 0)));
            var post = await client.Done(client.Api.SendDiscussMsg("kept", roomId, amy.login.data[0].id, amy.login.token));
            Assert.True(ServerReplies.IsPostComplete(post));
        }
        // Rewritten while no server runs. The first chapter keeps its leading 1 and changes its
        // name, so a room matched by title would be lost here.
        File.WriteAllText(Path.Combine(course, "Level1.txt"), "1\nStarter\n1&XcontentX&New name&XcontentX&x\n2&XcontentX&Second&XcontentX&x");
        await using (var server = await CourseServerHost.StartAsync(options))
        {
            using var client = new GameClient(server.BaseUrl, server.CertificateSha256);
            var rooms = ServerReplies.ParseRooms((await client.Done(client.Api.GetDiscussRoom("Guest"))).text)!;
            // `Single` throws if the id is gone or occurs twice. The total of 1 is the message
            // posted before the restart.
            var renamed = rooms.Single(r => r.id == roomId);
            Assert.Equal(("New name", 1), (renamed.title, renamed.total));
            // Three general rooms plus two chapters. A second room for the renamed chapter would
            // make six.
            Assert.Equal(5, rooms.Count);
        }
    }

    /// <summary>
    /// Each row is a label, the content and whether it must be stored. An emoji here takes two
    /// UTF-16 units, so 500 of them have a `Length` of 1000 and still pass, while 501 fail: the
    /// limit counts neither `char`s nor UTF-8 bytes.
    /// </summary>
    public static TheoryData<string, string, bool> Lengths => new()
    {
        { "500 letters", new string('a', 500), true },
        { "501 letters", new string('a', 501), false },
        { "500 emoji: one character each to a reader", string.Concat(Enumerable.Repeat("😀", 500)), true },
        { "501 emoji", string.Concat(Enumerable.Repeat("😀", 501)), false },
        { "500 Chinese characters", string.Concat(Enumerable.Repeat("你", 500)), true },
    };

    [Theory, MemberData(nameof(Lengths))]
    public async Task Messages_longer_than_the_limit_are_refused_and_stored_ones_come_back_verbatim(string what, string content, bool stored)
    {
        // The label just names the case in the test output; the discard marks it as used.
        _ = what;
        await using var server = await TestServer.StartAsync("sqlite");
        var amy = await server.RegisterAsync("amy", "amy@example.org");
        var api = server.Client.Api;
        var room = ServerReplies.ParseRooms((await server.Client.Done(api.GetDiscussRoom(amy.id))).text)![0].id;
        var post = await server.Client.Done(api.SendDiscussMsg(content, room, amy.id, amy.token));
        Assert.Equal(stored, ServerReplies.IsPostComplete(post));
        Assert.Equal(stored ? 200 : 400, post.responseCode);
        var back = ServerReplies.ParseMessages((await server.Client.Done(api.GetDiscussMsg(0, room))).text)!;
        // A refused message must leave the room empty, so cutting it down to 500 characters and
        // storing that would fail here.
        Assert.Equal(stored ? [content] : [], back.Select(m => m.content));
        // The shared constant and the server's default option must stay equal, and the 500 and 501
        // in the rows above rest on the same number.
        Assert.Equal(DiscussChecks.MaxMessageLength, new CourseServerOptions().MaxMessageLength);
    }
}
