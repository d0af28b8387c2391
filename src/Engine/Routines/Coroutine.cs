/*
 * Drives one iterator-based routine from wait to wait. RoutineRunner.Start calls Advance at once,
 * so the code up to the first yield runs inside the start call; later, the runner's frame passes
 * test the wait that SetWait stored and call Advance again once it is over. Advance returns with
 * either a new wait set or the routine finished. Normal end, exception and Stop all go through
 * Finish, which takes the routine off its owner's list; the runner clears its own list afterwards.
 */
using System.Collections;

namespace Engine;

/// <summary>
/// A routine running on a component. It holds a stack of enumerators (a yielded enumerator runs nested inside its
/// parent) and the wait it is in; stopping it disposes every enumerator on the stack.
/// </summary>
public sealed class Coroutine : YieldInstruction
{
    /// <summary>
    /// The top is the enumerator now running and those below are its suspended parents. It is not
    /// empty while a wait is pending, which lets Advance peek without a check.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new();

    internal Coroutine(GameBehaviour owner, IEnumerator root)
    {
        Owner = owner;
        Root = root;
        _stack.Push(root);
    }

    internal GameBehaviour Owner { get; }
    internal IEnumerator Root { get; }
    public bool IsFinished { get; private set; }

    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal long ResumeFrame;
    internal object? WaitTarget;

    /// <summary>Runs the routine until its next wait or its end.</summary>
    internal void Advance(EngineHost host)
    {
        while (!IsFinished)
        {
            var top = _stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                // An exception in a nested enumerator ends the whole routine: it is not passed to
                // the parent, but Stop disposes the parents, so their finally blocks run.
                Debug.LogException(e);
                Stop();
                return;
            }
            // The step just run may have stopped this very routine, which empties the stack; going
            // on would pop from an empty stack or set a wait on a finished routine.
            if (IsFinished) return;
            if (!moved)
            {
                _stack.Pop();
                (top as IDisposable)?.Dispose();
                if (_stack.Count == 0) { Finish(); return; }
                // The parent goes on in this same call, so the end of a nested enumerator costs no
                // frame.
                continue;
            }
            // A value that is both an enumerator and a YieldInstruction counts as a wait, not as a
            // nested routine.
            if (top.Current is IEnumerator nested && top.Current is not YieldInstruction)
            {
                _stack.Push(nested);
                continue;
            }
            SetWait(host, top.Current);
            return;
        }
    }

    private void SetWait(EngineHost host, object? value)
    {
        WaitTarget = null;
        // A routine that yields in frame 10 is due in frame 11 at the earliest, even for a wait of
        // zero seconds.
        ResumeFrame = host.Time.frameCount + 1;
        switch (value)
        {
            case WaitForSeconds s:
                Wait = WaitKind.ScaledTime;
                WaitUntilTime = host.Time.time + s.Seconds;
                break;
            case WaitForSecondsRealtime r:
                Wait = WaitKind.RealTime;
                WaitUntilTime = host.Time.realtimeSinceStartupAsDouble + r.Seconds;
                break;
            case WaitForEndOfFrame:
                Wait = WaitKind.EndOfFrame;
                // The end of the current frame is still to come, so this wait may end in the frame
                // it began.
                ResumeFrame = host.Time.frameCount;
                break;
            case WaitForFixedUpdate:
                Wait = WaitKind.FixedStep;
                break;
            case Coroutine other:
                Wait = WaitKind.Routine;
                WaitTarget = other;
                break;
            case CustomYieldInstruction custom:
                Wait = WaitKind.Custom;
                WaitTarget = custom;
                break;
            case AsyncOperation op:
                Wait = WaitKind.Operation;
                WaitTarget = op;
                break;
            // Null and any value not listed above, a number for instance, wait one frame.
            default:
                Wait = WaitKind.NextFrame;
                break;
        }
    }

    /// <summary>Whether the wait of a routine resumed after the frame update is over.</summary>
    internal bool IsReadyAfterUpdate(EngineHost host)
    {
        long frame = host.Time.frameCount;
        switch (Wait)
        {
            case WaitKind.NextFrame: return frame >= ResumeFrame;
            case WaitKind.ScaledTime: return frame >= ResumeFrame && host.Time.time >= WaitUntilTime;
            case WaitKind.RealTime: return frame >= ResumeFrame && host.Time.realtimeSinceStartupAsDouble >= WaitUntilTime;
            // This wait, like the custom and operation ones, ignores ResumeFrame, so it can end in
            // the same frame if its target finishes before this routine's turn.
            case WaitKind.Routine: return ((Coroutine)WaitTarget!).IsFinished;
            case WaitKind.Custom:
                try { return !((CustomYieldInstruction)WaitTarget!).keepWaiting; }
                catch (Exception e) { Debug.LogException(e); Stop(); return false; }
            case WaitKind.Operation: return ((AsyncOperation)WaitTarget!).isDone;
            // End-of-frame and fixed-step waits are tested by the runner in passes of their own.
            default: return false;
        }
    }

    /// <summary>Stops the routine and every nested enumerator it is waiting in.</summary>
    internal void Stop()
    {
        if (IsFinished) return;
        // Innermost first, so finally blocks run in the order of a normal unwind. A failing
        // Dispose is logged and the remaining enumerators are still disposed.
        while (_stack.Count > 0)
        {
            var e = _stack.Pop();
            try { (e as IDisposable)?.Dispose(); }
            catch (Exception ex) { Debug.LogException(ex); }
        }
        Finish();
    }

    private void Finish()
    {
        // Set before the owner's list changes; the runner skips finished routines and removes them
        // at the end of its pass, so its list is not altered while being walked.
        IsFinished = true;
        Wait = WaitKind.None;
        Owner.Routines.Remove(this);
    }
}

internal enum WaitKind { None, NextFrame, ScaledTime, RealTime, EndOfFrame, FixedStep, Routine, Custom, Operation }
