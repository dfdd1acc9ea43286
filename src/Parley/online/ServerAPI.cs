/*
 * Turns calls for the course server into web requests. The named methods build a ServerRequest,
 * which decides path, fields and token placement, and hand it to Send, which adds the server
 * address and picks GET or POST. Nothing here waits or reads a reply: the caller yields the
 * returned request and then interprets it, for instance with ServerReplies.
 */
using Parley.Content;
using Parley.Platform.Web;

namespace Parley.Online;

/// <summary>Sends the course server's requests to <see cref="courseServerUrl"/>; the caller yields the returned request.</summary>
public sealed class ServerAPI
{
    private readonly WebClient _web;

    public ServerAPI(string courseServerUrl, WebClient web)
    {
        // The paths in ServerRequest begin with a slash, so trailing ones are cut here to avoid a
        // double slash in the joined address.
        this.courseServerUrl = courseServerUrl.TrimEnd('/');
        _web = web;
    }

    /// <summary>Scheme and host of the course server, without a trailing slash.</summary>
    public string courseServerUrl { get; }

    /// <summary>
    /// Plain joining without escaping; the path must bring its own leading slash.
    /// </summary>
    public string Url(string path) => courseServerUrl + path;

    /// <summary>The address the video player streams for a lesson video.</summary>
    public string VideoUrl(string videoName) => courseServerUrl + ServerRequest.VideoPath + videoName + ".mp4";

    /// <summary>
    /// A GET passes on only the path and bearer token, so form fields or a request key set on it
    /// would not be sent.
    /// </summary>
    public WebRequest Send(ServerRequest request) => request.method == "GET"
        ? _web.Get(Url(request.path), request.bearer)
        : _web.Post(Url(request.path), request.fields, request.bearer, request.requestKey);

    public WebRequest Login(string user, string psw) => Send(ServerRequest.Login(user, psw));

    public WebRequest Register(string user, string psw, string email, int agePosition, int eduPosition, int isravokPosition) =>
        Send(ServerRequest.Register(user, psw, email, agePosition, eduPosition, isravokPosition));

    /// <summary>
    /// The token travels as a form field here, not as a bearer header.
    /// </summary>
    public WebRequest GetUserRecord(string token, string userid) => Send(ServerRequest.GetUserRecord(token, userid));

    public WebRequest SendUserRecord(string token, string userid, UserRecord record) =>
        Send(ServerRequest.SendUserRecord(token, userid, record));

    /// <summary>
    /// The token becomes the bearer header; null or empty sends the request without one.
    /// </summary>
    public WebRequest SendRecord_Ver2(GameRecords data, int score, int pop, int gameid, string userid, string? token) =>
        Send(ServerRequest.SendRecord_Ver2(data, score, pop, gameid, userid, token));

    public WebRequest SendScore(string userid, RatingRecord record, string? token) => Send(ServerRequest.SendScore(userid, record, token));

    public WebRequest GetRating(int level, string userid) => Send(ServerRequest.GetRating(level, userid));

    public WebRequest GetDiscussRoom(string id) => Send(ServerRequest.GetDiscussRoom(id));

    public WebRequest GetDiscussMsg(int start, string room) => Send(ServerRequest.GetDiscussMsg(start, room));

    public WebRequest SendDiscussMsg(string content, string room, string userid, string? token) =>
        Send(ServerRequest.SendDiscussMsg(content, room, userid, token));

    public WebRequest Version() => Send(ServerRequest.Version());
}
