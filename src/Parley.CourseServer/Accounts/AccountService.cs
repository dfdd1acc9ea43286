using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;
using Parley.CourseServer.Security;
using Parley.CourseServer.Storage;

namespace Parley.CourseServer.Accounts;

/// <summary>Registration, login and the progress tree of an account.</summary>
public sealed class AccountService
{
    public const int MaxNameLength = 50;
    public const int MaxEmailLength = 254;
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 1024;
    public const int MaxRecordLength = 1024 * 1024;

    /// <summary>The reply to a tree that is not a JSON object of valid texts.</summary>
    public const string BadRecord = "error: data";

    private readonly CourseStore _store;
    private readonly PasswordHasher _hasher;
    private readonly TokenService _tokens;
    private readonly AttemptLimiter _limiter;
    private readonly LoginGuard _guard;
    private readonly RateLimitSettings _limits;
    private readonly ILogger<AccountService> _log;

    public AccountService(CourseStore store, PasswordHasher hasher, TokenService tokens, AttemptLimiter limiter, LoginGuard guard,
        IOptions<CourseServerOptions> options, ILogger<AccountService> log)
    {
        _guard = guard;
        _store = store;
        _hasher = hasher;
        _tokens = tokens;
        _limiter = limiter;
        _limits = options.Value.RateLimits;
        _log = log;
    }

    /// <summary>What a login or registration ends in.</summary>
    public enum Outcome
    {
        Success,
        Refused,
        Invalid,
        Limited,
    }

    /// <param name="Body">the login reply on success, else the refusal text</param>
    public sealed record Result(Outcome outcome, string body);

    private TimeSpan Window => TimeSpan.FromSeconds(_limits.WindowSeconds);

    public async Task<Result> LoginAsync(string user, string psw, string address)
    {
        var (outcome, account) = await CheckPasswordAsync(user, psw, address).ConfigureAwait(false);
        if (outcome == Outcome.Limited)
            return new Result(Outcome.Limited, "");
        if (account is null)
            return new Result(Outcome.Refused, "error");
        var token = await _tokens.IssueAsync(account.id).ConfigureAwait(false);
        _log.LogInformation("user {UserId} logged in", account.id);
        return new Result(Outcome.Success, LoginReplyJson.Build(token, account));
    }

    /// <summary>
    /// Checks a name and password under the login limits (the game's login and the teachers' sign-in
    /// share them): the account on success, none when refused or limited.
    /// </summary>
    public async Task<(Outcome outcome, UserRow? account)> CheckPasswordAsync(string user, string psw, string address)
    {
        var name = NameKey(user);
        var (allowed, slipped) = await _guard.AllowsAsync(address, name).ConfigureAwait(false);
        if (!allowed)
        {
            _log.LogWarning("login attempts over the limit from {Address}", address);
            return (Outcome.Limited, null);
        }
        // An empty or overlong password is nobody's: refused like a wrong one, without hashing it.
        var account = user.Length is > 0 and <= MaxNameLength && psw.Length is > 0 and <= MaxPasswordLength
            ? await _store.FindUserByNameAsync(user).ConfigureAwait(false)
            : null;
        var right = false;
        try
        {
            if (account is not null)
                right = await _hasher.VerifyAsync(psw, account.password_hash).ConfigureAwait(false);
            else if (psw.Length is > 0 and <= MaxPasswordLength)
                await _hasher.VerifyUnknownAsync(psw).ConfigureAwait(false);
        }
        catch (HashWorkers.QueueFullException)
        {
            LogBusy(address);
            return (Outcome.Limited, null);
        }
        if (!right || account is null)
        {
            await _guard.FailedAsync(address, name).ConfigureAwait(false);
            return (Outcome.Refused, null);
        }
        if (slipped)
            await _guard.SucceededAsync(address, name).ConfigureAwait(false);
        return (Outcome.Success, account);
    }

    public async Task<Result> RegisterAsync(string user, string psw, string email, int age, int edu, int isravok, string address)
    {
        if (!await _limiter.TryAttemptAsync("register-address:" + address, _limits.RegisterPerAddress, Window).ConfigureAwait(false)
            || !await _limiter.TryAttemptAsync("register-name:" + NameKey(user), _limits.RegisterPerName, Window).ConfigureAwait(false))
        {
            _log.LogWarning("registration attempts over the limit from {Address}", address);
            return new Result(Outcome.Limited, "");
        }
        if (psw.Length is < MinPasswordLength or > MaxPasswordLength)
            return new Result(Outcome.Invalid, "password length");
        if (age is < -1 or > 1000 || edu is < -1 or > 1000 || isravok is < -1 or > 1000)
            return new Result(Outcome.Invalid, "choice out of range");

        // The client names only "email" and "username" in a refusal; a text it could not read back
        // is refused under the name of its field, so the learner changes that field.
        var problems = new List<string>();
        if (!AcceptableEmail(email))
            problems.Add("email not accepted");
        if (!AcceptableName(user))
            problems.Add("username not accepted");
        if (problems.Count > 0)
            return new Result(Outcome.Refused, "error: " + string.Join(", ", problems));

        string hash;
        try
        {
            hash = await _hasher.HashAsync(psw).ConfigureAwait(false);
        }
        catch (HashWorkers.QueueFullException)
        {
            LogBusy(address);
            return new Result(Outcome.Limited, "");
        }
        var created = await _store.CreateUserAsync(new NewUser(user, email, hash, age, edu, isravok)).ConfigureAwait(false);
        if (created.id is not { } id)
        {
            var taken = new List<string>();
            if (created.emailTaken)
                taken.Add("email");
            if (created.nameTaken)
                taken.Add("username");
            return new Result(Outcome.Refused, "error: " + string.Join(", ", taken) + " taken");
        }
        var account = await _store.FindUserAsync(id).ConfigureAwait(false)
            ?? throw new InvalidOperationException("the new account cannot be read back");
        var token = await _tokens.IssueAsync(id).ConfigureAwait(false);
        _log.LogInformation("user {UserId} registered", id);
        return new Result(Outcome.Success, LoginReplyJson.Build(token, account));
    }

    // Not counted as a failed attempt: the password was never checked.
    private void LogBusy(string address) => _log.LogWarning("password hashing queue full; a request from {Address} is refused", address);

    private static string NameKey(string user) => CourseStore.Key(user.Length <= MaxNameLength ? user : user[..MaxNameLength]);

    public static bool AcceptableName(string name) =>
        name.Length is > 0 and <= MaxNameLength && name.Trim().Length > 0 && NameText.ReadsAsWritten(name) && WireText.SurvivesLoginReply(name);

    public static bool AcceptableEmail(string email) =>
        email.Length is > 0 and <= MaxEmailLength && email.Contains('@', StringComparison.Ordinal) && WireText.SurvivesLoginReply(email);

    /// <summary>The stored tree: "error" for a token that is not this user's, empty when none is stored.</summary>
    public async Task<string> GetUserRecordAsync(string? token, string? userid)
    {
        if (!await _tokens.BelongsToAsync(token, userid).ConfigureAwait(false) || !TokenService.TryUserId(userid, out var id))
            return "error";
        return await _store.GetUserRecordAsync(id).ConfigureAwait(false) ?? "";
    }

    /// <summary>Stores the tree; a repeat of <paramref name="requestKey"/> is answered "complete" and leaves a newer tree alone.</summary>
    public async Task<string> SendUserRecordAsync(string? token, string? userid, string? data, string? requestKey = null)
    {
        if (!await _tokens.BelongsToAsync(token, userid).ConfigureAwait(false) || !TokenService.TryUserId(userid, out var id))
            return "error";
        if (data is null || data.Length > MaxRecordLength || !IsJsonObject(data))
            return BadRecord;
        await _store.SetUserRecordAsync(id, data, requestKey).ConfigureAwait(false);
        return "complete";
    }

    /// <summary>A JSON object whose texts are all valid Unicode.</summary>
    public static bool IsJsonObject(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            return doc.RootElement.ValueKind == JsonValueKind.Object && UnicodeText.JsonStringsDecode(doc.RootElement);
        }
        catch (JsonException)
        {
            return false;
        }
    }
}
