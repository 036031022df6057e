using System.Collections.Concurrent;
using Gravelmoor.Network;

namespace GameServer;

/// <summary>What a hook makes the server answer instead of the handler's reply.</summary>
public abstract record HookReply
{
    /// <summary>An envelope of this type with this content JSON.</summary>
    public sealed record Envelope(int Type, string ContentJson) : HookReply;

    /// <summary>This body, as it is (not enciphered).</summary>
    public sealed record RawBody(string Body) : HookReply;

    /// <summary>An HTTP error status with a body.</summary>
    public sealed record Status(int Code, string Body) : HookReply;
}

/// <summary>
/// Switches of the stand-in for tests, by device (uuid) so tests sharing one server stay apart: a reply
/// to replace the handler's, and a gate that holds replies until released. Off unless the server is
/// started with hooks enabled.
/// </summary>
public sealed class ServerHooks
{
    private readonly ConcurrentDictionary<string, Func<Packet, HookReply?>> _replies = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _holds = new(StringComparer.Ordinal);

    /// <summary>Answers this device's requests with the hook's reply where it gives one.</summary>
    public void Reply(string uuid, Func<Packet, HookReply?> reply) => _replies[uuid] = reply;

    /// <summary>Holds this device's replies until <see cref="Release"/>.</summary>
    public void Hold(string uuid) => _holds[uuid] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    public void Release(string uuid)
    {
        if (_holds.TryRemove(uuid, out TaskCompletionSource? gate))
        {
            gate.TrySetResult();
        }
    }

    public void Clear(string uuid)
    {
        _replies.TryRemove(uuid, out _);
        Release(uuid);
    }

    internal HookReply? ReplyFor(Packet request) =>
        _replies.TryGetValue(request.uuid, out Func<Packet, HookReply?>? reply) ? reply(request) : null;

    internal Task WaitWhileHeld(string uuid, CancellationToken token) =>
        _holds.TryGetValue(uuid, out TaskCompletionSource? gate) ? gate.Task.WaitAsync(token) : Task.CompletedTask;
}
