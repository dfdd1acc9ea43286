using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Http;
using Parley.CourseServer.Storage;

namespace Parley.CourseServer.Teacher;

/// <summary>A signed-in teacher: the account, and the key every form of the session must carry.</summary>
public sealed record SignedInTeacher(long id, string name, string formKey, string sessionHash);

/// <summary>
/// The session cookie and the forms' keys. The cookie holds a random token of which only the hash is
/// stored; the sign-in form, sent before any session exists, is tied to a cookie of its own.
/// </summary>
internal static class TeacherSession
{
    public const string SessionCookie = "__Host-parley-teacher";
    public const string SignInCookie = "__Host-parley-signin";
    public const string FormKeyField = "form_key";

    public static string NewToken() => Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static string Hash(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    /// <summary>The teacher whose live session the request carries, still a teacher now; null otherwise.</summary>
    public static async Task<SignedInTeacher?> FindAsync(HttpContext context, CourseStore store, TimeProvider time)
    {
        if (!context.Request.Cookies.TryGetValue(SessionCookie, out var token) || token is not { Length: > 0 and <= 100 })
            return null;
        var hash = Hash(token);
        if (await store.FindTeacherSessionAsync(hash, time.GetUtcNow()).ConfigureAwait(false) is not { } session)
            return null;
        // Checked on every request: a teacher removed on the command line is out at once.
        var account = await store.FindUserAsync(session.user_id).ConfigureAwait(false);
        return account is not null && IsTeacher(account) ? new SignedInTeacher(account.id, account.name, session.form_key, hash) : null;
    }

    public static bool IsTeacher(UserRow account) => string.Equals(account.user_permission, CourseStore.TeacherPermission, StringComparison.Ordinal);

    public static async Task StartAsync(HttpContext context, CourseStore store, long userId, TimeSpan lifetime, TimeProvider time)
    {
        var token = NewToken();
        var expires = time.GetUtcNow() + lifetime;
        await store.AddTeacherSessionAsync(Hash(token), userId, NewToken(), expires).ConfigureAwait(false);
        context.Response.Cookies.Append(SessionCookie, token, Cookie(lifetime));
        context.Response.Cookies.Delete(SignInCookie, Cookie(null));
    }

    public static async Task EndAsync(HttpContext context, CourseStore store, SignedInTeacher teacher)
    {
        await store.DeleteTeacherSessionAsync(teacher.sessionHash).ConfigureAwait(false);
        context.Response.Cookies.Delete(SessionCookie, Cookie(null));
    }

    /// <summary>The sign-in form's key: the one its cookie already holds, or a new one set now.</summary>
    public static string SignInKey(HttpContext context)
    {
        if (context.Request.Cookies.TryGetValue(SignInCookie, out var key) && key is { Length: 43 })
            return key;
        key = NewToken();
        context.Response.Cookies.Append(SignInCookie, key, Cookie(TimeSpan.FromHours(1)));
        return key;
    }

    /// <summary>Whether the posted form's key is the expected one (compared in constant time).</summary>
    public static bool KeyMatches(IFormCollection form, string? expected)
    {
        if (expected is not { Length: > 0 } || Forms(form) is not { } posted)
            return false;
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(posted), Encoding.UTF8.GetBytes(expected));
    }

    private static string? Forms(IFormCollection form) => Endpoints.Forms.Field(form, FormKeyField);

    public static string? SignInCookieValue(HttpContext context) =>
        context.Request.Cookies.TryGetValue(SignInCookie, out var key) ? key : null;

    private static CookieOptions Cookie(TimeSpan? lifetime) => new()
    {
        HttpOnly = true,
        Secure = true,
        SameSite = SameSiteMode.Strict,
        Path = "/",
        MaxAge = lifetime,
        IsEssential = true,
    };
}
