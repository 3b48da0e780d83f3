using System.Collections;
using System.Security.Cryptography.X509Certificates;
using Vastel.Engine;

namespace Vastel.App.Tests.TestSupport;

/// <summary>Runs a request routine to its result the way a screen does: one step per frame until it ends.</summary>
public static class Routines
{
    public static object? RunToEnd(IEnumerator routine, TimeSpan? timeout = null)
    {
        var r = Routine.Detached(routine);
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(20));
        object? last = null;
        while (!r.IsDone)
        {
            if (DateTime.UtcNow > deadline)
            {
                r.Stop();
                throw new TimeoutException("Routine did not end");
            }

            r.Step();
            last = routine.Current ?? last;
            Thread.Sleep(1);
        }

        return last;
    }

    public static void Trust(X509Certificate2 authority) => WebRequest.TrustedRoots = [authority];
}
