using System.Collections;

namespace Vastel.Engine;

/// <summary>
/// A resumable routine: an iterator resumed once per frame by its host. What it yields decides the wait:
/// <c>null</c> or any value waits one frame (the value stays readable as <see cref="Current"/>); a
/// <see cref="Routine"/> or an <see cref="IEnumerator"/> waits until that routine ends; a
/// <see cref="IWaitInstruction"/> waits until it says so.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> stack = new();
    private Routine? waitingFor;
    private IWaitInstruction? waitInstruction;

    internal Routine(IEnumerator enumerator, Behaviour? host)
    {
        Enumerator = enumerator;
        Host = host;
        stack.Push(enumerator);
    }

    /// <summary>The iterator this routine runs.</summary>
    public IEnumerator Enumerator { get; }

    public Behaviour? Host { get; }

    /// <summary>The last value the outer iterator yielded; callers read it between frames.</summary>
    public object? Current => Enumerator.Current;

    public bool IsDone { get; private set; }

    /// <summary>Creates a routine that no behaviour hosts; whoever holds it calls <see cref="Step"/> (tests, nested waits).</summary>
    public static Routine Detached(IEnumerator enumerator) => new(enumerator, null);

    /// <summary>Ends the routine and disposes its iterators, so their <c>using</c> blocks release what they hold.</summary>
    public void Stop()
    {
        if (IsDone && stack.Count == 0)
        {
            return;
        }

        IsDone = true;
        if (waitingFor is { Host: null })
        {
            waitingFor.Stop();
        }
        while (stack.Count > 0)
        {
            try
            {
                (stack.Pop() as IDisposable)?.Dispose();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Disposing a stopped routine");
            }
        }
    }

    /// <summary>Resumes the routine once. Exceptions end it and are logged, so one broken routine cannot stop the frame.</summary>
    public void Step()
    {
        if (IsDone)
        {
            return;
        }

        if (waitingFor is not null)
        {
            if (waitingFor.Host is null)
            {
                waitingFor.Step();
            }

            if (!waitingFor.IsDone)
            {
                return;
            }

            waitingFor = null;
        }

        if (waitInstruction is not null)
        {
            if (waitInstruction.KeepWaiting)
            {
                return;
            }

            waitInstruction = null;
        }

        while (stack.Count > 0)
        {
            var top = stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Exception(e, $"Routine {Describe()} failed");
                Stop();
                return;
            }

            // The routine may have stopped itself (or its host) while it ran: nothing is left to resume.
            if (IsDone)
            {
                return;
            }

            if (!moved)
            {
                stack.Pop();
                if (stack.Count == 0)
                {
                    IsDone = true;
                    return;
                }

                continue;
            }

            switch (top.Current)
            {
                case Routine other:
                    if (!other.IsDone)
                    {
                        waitingFor = other;
                        return;
                    }

                    continue;
                case IWaitInstruction wait:
                    if (wait.KeepWaiting)
                    {
                        waitInstruction = wait;
                        return;
                    }

                    continue;
                case IEnumerator nested when !ReferenceEquals(nested, top):
                    // Nested iterators run inside this routine, starting now, as if inlined.
                    stack.Push(nested);
                    continue;
                default:
                    return;
            }
        }

        IsDone = true;
    }

    private string Describe() => Host is null ? Enumerator.GetType().Name : $"{Enumerator.GetType().Name} on {Host.GameObject.Name}";
}

/// <summary>Something a routine can yield to wait for a condition.</summary>
public interface IWaitInstruction
{
    bool KeepWaiting { get; }
}

/// <summary>Waits a number of seconds on the frame clock.</summary>
public sealed class WaitForSeconds(float seconds) : IWaitInstruction
{
    private readonly double until = Time.Now + seconds;

    public bool KeepWaiting => Time.Now < until - 1e-9;
}

/// <summary>Waits until the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWaitInstruction
{
    public bool KeepWaiting => !condition();
}
