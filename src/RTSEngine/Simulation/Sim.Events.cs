using System.Runtime.CompilerServices;
using System.Text;

namespace RTSEngine.Simulation;

// The event queue and its dispatch: numbered events to the main receiver, log and error texts as UTF-8.
public sealed unsafe partial class Sim
{
    /// <summary>Queues a numbered event; <paramref name="final"/> frees the slot after its dispatch.</summary>
    public void Enqueue(int code, int space, int index, bool final = false)
    {
        if ((uint)code > 127)
        {
            return;
        }
        _queue.EnqueueNumbered(code, space, index, final);
    }

    /// <summary>Queues an event and dispatches the queue when the simulation is at the top of a tick.</summary>
    public void Raise(int code, int space, int index, bool final = false)
    {
        if (CanSendAtOnce && (uint)code <= 127)
        {
            // Nothing waits and nothing dispatches: the event would be queued and taken straight back.
            // What its receiver raises is queued by the depth and follows, as the drain would send it.
            Send(code, space, index, final);
            Drain();
            return;
        }
        Enqueue(code, space, index, final);
        Flush();
    }

    /// <summary>At the top of a tick with nothing queued or dispatching: an event can go out without the queue.</summary>
    private bool CanSendAtOnce => _inTick && _depth == 0 && !_draining && _queue.Count == 0;

    public void LogText(string text, bool error = false)
    {
        var e = new QueuedEvent { Kind = error ? EventKind.Error : EventKind.Log, Text = text };
        if (CanSendAtOnce)
        {
            // As for a numbered event: sent straight away, and what its receiver raises follows.
            SendText(in e);
            Drain();
            return;
        }
        _queue.Enqueue(in e);
        Flush();
    }

    /// <summary>Dispatches queued events unless called from outside a tick or from inside a receiver.</summary>
    public void Flush()
    {
        if (_inTick && _depth == 0)
        {
            Drain();
        }
    }

    // Called after every raised event and mostly with nothing queued: the check inlines into the
    // callers and the dispatch loop, with its exception guard, stays out of line.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void Drain()
    {
        if (_queue.Count != 0 && !_draining)
        {
            DrainQueued();
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void DrainQueued()
    {
        _draining = true;
        try
        {
            // One event at a time: what a receiver raises goes to the end of the queue, after the
            // events already waiting.
            while (_queue.Count != 0)
            {
                if (_queue.TryDequeueNumbered(out int code, out int space, out int index, out bool final))
                {
                    Send(code, space, index, final);
                }
                else
                {
                    _queue.TryDequeue(out QueuedEvent e);
                    SendText(in e);
                }
            }
        }
        finally
        {
            _draining = false;
        }
    }

    /// <summary>Sends one numbered event to the main receiver, then frees the slot of a final one.</summary>
    private void Send(int code, int space, int index, bool final)
    {
        EventsDispatched++;
        // No call without a receiver, nor to the managed receiver for an event it does not act on.
        if (Receivers.MainInterest.Wants(code))
        {
            _depth++;
            try
            {
                // The managed receiver is called here, so that the unmanaged call's transition stays in CallMain.
                if (Receivers.MainRoute == ReportRoute.Managed) Receivers.Managed!.OnMain(code, space, index);
                else Receivers.CallMain(code, space, index);
            }
            finally
            {
                _depth--;
            }
        }
        if (final)
        {
            Free(space, index);
        }
    }

    private void SendText(in QueuedEvent e)
    {
        bool error = e.Kind != EventKind.Log;
        if (!(error ? Receivers.HasError : Receivers.HasLog))
        {
            return;
        }
        _depth++;
        try
        {
            string text = e.Text ?? "";
            byte[] bytes;
            int len;
            if (_depth == 1)
            {
                // Receivers copy texts during the call and are never nested, so one buffer serves every
                // text; it still holds the last one, which a repeated constant text need not encode again.
                if (!ReferenceEquals(text, _bufferedText))
                {
                    _bufferedText = null;
                    _bufferedLength = Encode(text, TextBuffer(Encoding.UTF8.GetMaxByteCount(text.Length) + 1));
                    _bufferedText = text;
                }
                bytes = _textBuffer;
                len = _bufferedLength;
            }
            else
            {
                bytes = new byte[Encoding.UTF8.GetMaxByteCount(text.Length) + 1];
                len = Encode(text, bytes);
            }
            fixed (byte* p = bytes)
            {
                Receivers.CallText(error, Tick, new ReadOnlySpan<byte>(bytes, 0, len), p);
            }
        }
        finally
        {
            _depth--;
        }
    }

    private byte[] _textBuffer = new byte[256];
    // The text whose bytes the buffer holds, and their length (without the terminator).
    private string? _bufferedText;
    private int _bufferedLength;

    private byte[] TextBuffer(int length)
    {
        if (_textBuffer.Length < length)
        {
            _textBuffer = new byte[Math.Max(length, _textBuffer.Length * 2)];
        }
        return _textBuffer;
    }

    /// <summary>Writes a text as UTF-8 with a terminating NUL; the length without it.</summary>
    private static int Encode(string text, byte[] into)
    {
        int len = Encoding.UTF8.GetBytes(text, into);
        into[len] = 0;
        return len;
    }
}
