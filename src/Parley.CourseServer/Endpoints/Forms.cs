using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Http;

using Parley.CourseServer.Security;

namespace Parley.CourseServer.Endpoints;

/// <summary>Reading the posted forms and writing the plain replies the client classifies.</summary>
internal static class Forms
{
    public const string Refused = "error";

    /// <summary>The posted form, or null when the body is not a readable form or any of its texts is not valid Unicode.</summary>
    public static async Task<IFormCollection?> ReadAsync(HttpContext context)
    {
        if (!context.Request.HasFormContentType)
            return null;
        IFormCollection? form;
        try
        {
            form = IsUrlEncoded(context.Request)
                ? UrlEncodedForm.Parse(await ReadBodyAsync(context).ConfigureAwait(false))
                : await context.Request.ReadFormAsync(context.RequestAborted).ConfigureAwait(false);
        }
        // A body cut short or not a form: the request is malformed, not the server broken. A body over
        // the size limit (a BadHttpRequestException, which is an IOException) goes on to the error
        // middleware, which answers its own 413.
        catch (Exception e) when (e is not BadHttpRequestException { StatusCode: StatusCodes.Status413PayloadTooLarge }
            and (InvalidDataException or IOException or DecoderFallbackException))
        {
            return null;
        }
        if (form is null)
            return null;
        foreach (var (key, values) in form)
            if (!UnicodeText.IsWellFormed(key) || values.Any(v => v is not null && !UnicodeText.IsWellFormed(v)))
                return null;
        return form;
    }

    private static bool IsUrlEncoded(HttpRequest request) =>
        request.ContentType is { } type && type.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);

    private static async Task<byte[]> ReadBodyAsync(HttpContext context)
    {
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
        return buffer.ToArray();
    }

    /// <summary>
    /// The form of a write that names its user by "userid": refused (400 or 401) unless it parses and
    /// its bearer token belongs to that user.
    /// </summary>
    public static async Task<OwnWrite> ReadOwnWriteAsync(HttpContext context, TokenService tokens)
    {
        var form = await ReadAsync(context).ConfigureAwait(false);
        if (form is null)
            return new OwnWrite(null, 0, BadRequest());
        var userid = Field(form, "userid");
        if (!await tokens.BelongsToAsync(Bearer(context), userid).ConfigureAwait(false) || !TokenService.TryUserId(userid, out var id))
            return new OwnWrite(null, 0, Unauthorized());
        return new OwnWrite(form, id, null);
    }

    /// <summary>One field's text; null when it is absent, repeated or holds a NUL (which no database column takes).</summary>
    public static string? Field(IFormCollection form, string name) =>
        form.TryGetValue(name, out var values) && values.Count == 1 && values[0] is { } v && !v.Contains('\0', StringComparison.Ordinal) ? v : null;

    public static bool TryInt(string? text, out int value)
    {
        value = 0;
        return text is not null && int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);
    }

    public static bool TryFloat(string? text, out float value)
    {
        value = 0;
        return text is not null && float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);
    }

    /// <summary>The token of an "Authorization: Bearer" header, or null.</summary>
    public static string? Bearer(HttpContext context)
    {
        var header = context.Request.Headers.Authorization.ToString();
        const string scheme = "Bearer ";
        return header.StartsWith(scheme, StringComparison.OrdinalIgnoreCase) ? header[scheme.Length..].Trim() : null;
    }

    public const string RequestKeyHeader = "Idempotency-Key";

    /// <summary>
    /// The "Idempotency-Key" header: null when absent; false when it is repeated or is not 1 to 100
    /// letters, digits, '-' or '_' (a bad request).
    /// </summary>
    public static bool TryRequestKey(HttpContext context, out string? key)
    {
        key = null;
        var values = context.Request.Headers[RequestKeyHeader];
        if (values.Count == 0)
            return true;
        if (values.Count > 1 || values[0] is not { Length: > 0 and <= 100 } text || !text.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_'))
            return false;
        key = text;
        return true;
    }

    public static string Address(HttpContext context) => context.Connection.RemoteIpAddress?.ToString() ?? "unknown";

    public static IResult Text(string body, int status = StatusCodes.Status200OK) =>
        Results.Text(body, "text/plain; charset=utf-8", Encoding.UTF8, status);

    public static IResult Json(string json) => Results.Text(json, "application/json; charset=utf-8", Encoding.UTF8);

    public static IResult BadRequest(string detail = "bad request") => Text($"{Refused}: {detail}", StatusCodes.Status400BadRequest);

    public static IResult Unauthorized() => Text(Refused, StatusCodes.Status401Unauthorized);

    public static IResult TooManyAttempts() => Text($"{Refused}: too many attempts, try again later", StatusCodes.Status429TooManyRequests);

    /// <summary>Date and time as the lists carry them: the date, a blank, the time (UTC).</summary>
    public static string DateText(long unixMilliseconds) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMilliseconds).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture);

    public static string Decimal(long value) => value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A user's own write: its form and user id, or the refusal to answer with.</summary>
internal readonly record struct OwnWrite(IFormCollection? form, long id, IResult? refusal);
