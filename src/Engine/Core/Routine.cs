/*
 * Runs iterators in slices on the frame loop. Start runs the first slice at once, and StepAll
 * resumes unfinished routines once per frame. Each routine holds a stack of nested iterators and
 * the wait its top one last yielded. Stopping only raises a flag, which Step obeys and StepAll's
 * final sweep acts on.
 */
using System.Collections;

namespace Tarnby.Engine;

/// <summary>
/// Work that spreads over frames, written as an iterator. It yields null to wait a frame, an <see cref="IWait"/> to
/// wait for something, or another iterator to run that to its end first.
/// </summary>
public sealed class Routine : IWait
{
    private static readonly List<Routine> running = [];

    private readonly Stack<IEnumerator> calls = new();
    private readonly Node host;
    private IWait? wait;
    private long steppedInFrame;

    private Routine(Node host, IEnumerator steps)
    {
        this.host = host;
        calls.Push(steps);
    }

    public bool IsDone { get; private set; }

    bool IWait.KeepWaiting => !IsDone;

    public void Stop() => IsDone = true;

    internal static Routine Start(Node host, IEnumerator steps)
    {
        var routine = new Routine(host, steps);
        running.Add(routine);
        routine.Step();
        return routine;
    }

    internal static void StopAll(Node? host = null)
    {
        foreach (var routine in running)
        {
            if (host is null || routine.host == host)
                routine.Stop();
        }
    }

    internal static void StepAll()
    {
        // Indexed because a step may start routines, which append to the list and would break a
        // foreach. This pass reaches them too, and the frame check skips them.
        for (var i = 0; i < running.Count; i++)
        {
            if (running[i].steppedInFrame != Time.Frame)
                running[i].Step();
        }
        running.RemoveAll(static routine => routine.IsDone);
    }

    private void Step()
    {
        steppedInFrame = Time.Frame;
        try
        {
            // A null wait passes, so a yielded null resumes at the next step. Ended or nested
            // iterators continue within the same frame.
            while (!IsDone && !host.IsDestroyed && wait is not { KeepWaiting: true })
            {
                wait = null;
                if (!calls.Peek().MoveNext())
                {
                    calls.Pop();
                    IsDone |= calls.Count == 0;
                }
                else if (calls.Peek().Current is IEnumerator nested)
                    calls.Push(nested);
                else
                {
                    // Yielding any other type fails this cast, which ends the routine through the
                    // catch.
                    wait = (IWait?)calls.Peek().Current;
                    break;
                }
            }
            IsDone |= host.IsDestroyed;
        }
        catch (Exception exception)
        {
            IsDone = true;
            Log.Exception(exception);
        }
    }
}
