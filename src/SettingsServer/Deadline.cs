namespace SugarLab.SettingsServer;

/// <summary>
/// Holds a database call to its deadline. The call is given the token, so the driver cancels it on the database too;
/// but a path that drops packets can keep the driver itself waiting, so the caller stops waiting at the deadline
/// whatever the driver does, and the call winds down on its own.
/// </summary>
public static class Deadline
{
    public static Task<T> Bound<T>(Task<T> work, CancellationToken deadline)
    {
        if (work.IsCompleted) return work;
        // Whatever the abandoned call ends in is seen here, so it never surfaces as an unobserved fault.
        work.ContinueWith(static done => _ = done.Exception, CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
        return work.WaitAsync(deadline);
    }
}
