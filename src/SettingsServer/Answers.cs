namespace SugarLab.SettingsServer;

/// <summary>The short JSON bodies of the server's answers. Errors say what was wrong, never how the server failed.</summary>
public static class Answers
{
    public sealed record ErrorBody(string Error);

    public sealed record StatusBody(string Status);

    public static IResult Error(int statusCode, string message) =>
        Results.Json(new ErrorBody(message), statusCode: statusCode);

    public static IResult Ok() => Results.Json(new StatusBody("ok"));

    /// <summary>For middleware, where no endpoint result is available; clears whatever was set before.</summary>
    public static Task WriteError(HttpContext context, int statusCode, string message, int? retryAfterSeconds = null)
    {
        context.Response.Clear();
        context.Response.StatusCode = statusCode;
        if (retryAfterSeconds is { } seconds)
            context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return context.Response.WriteAsJsonAsync(new ErrorBody(message));
    }
}
