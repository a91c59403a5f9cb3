using System.Runtime.ExceptionServices;

namespace Lumivark.Testing;

/// <summary>
/// Runs a window's whole life on one new thread: the GL context belongs to the thread that opened it,
/// and a test thread of the runner may be reused for other tests afterwards.
/// </summary>
public static class WindowThread
{
    public static T Run<T>(Func<T> body)
    {
        T? result = default;
        ExceptionDispatchInfo? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                result = body();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        });
        thread.Start();
        thread.Join();
        failure?.Throw();
        return result!;
    }

    public static void Run(Action body) => Run(() =>
    {
        body();
        return true;
    });
}
