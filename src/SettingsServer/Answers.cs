namespace SugarLab.SettingsServer;

/// <summary>The short JSON bodies of the server's answers. Errors say what was wrong, never how the server failed.</summary>
public static class Answers
{
    public sealed record ErrorBody(string Error);

    public sealed record StatusBody(string Status);

    public static IResult Error(int statusCode, string message) =>
        Results.Json(new ErrorBody(message), statusCode: statusCode);

    /// <summary>A refusal that may be tried again after <paramref name="retryAfterSeconds"/>.</summary>
    public static IResult Error(int statusCode, string message, int retryAfterSeconds) => new RetryLater(Error(statusCode, message), retryAfterSeconds);

    private sealed class RetryLater(IResult inner, int seconds) : IResult
    {
        public Task ExecuteAsync(HttpContext context)
        {
            context.Response.Headers.RetryAfter = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
            return inner.ExecuteAsync(context);
        }
    }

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
