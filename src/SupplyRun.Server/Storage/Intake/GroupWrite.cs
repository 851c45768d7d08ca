using System.Buffers;

namespace SupplyRun.Server.Storage.Intake;

/// <summary>
/// Records of several requests gathered while another write to the journal is under way, written together in one
/// write. The request whose record starts a group writes it and reads <see cref="Outcome"/>; the others wait on
/// tasks of their own (<see cref="Park"/>).
/// </summary>
/// <remarks>Its buffer and waiters are the journal's to touch, under its gate; the outcome may be read anywhere.</remarks>
/// <param name="buffer">Where the records gather: the last group's, once written, so that groups reuse one buffer; it grows from the shared pool as needed.</param>
internal sealed class GroupWrite(byte[] buffer)
{
    private const int FirstBufferBytes = 16 * 1024;

    private volatile State _outcome;
    private List<TaskCompletionSource>? _parked;

    public enum State
    {
        Pending,
        Written,
        Failed,
    }

    public State Outcome => _outcome;

    /// <summary>Why the write failed, once <see cref="Outcome"/> is <see cref="State.Failed"/>.</summary>
    public Exception? Failure { get; private set; }

    public byte[] Buffer { get; private set; } = buffer;

    public int Length { get; private set; }

    /// <summary>Whether a request waits for the outcome through a task (so the one writing before must see it written).</summary>
    public bool HasParked => _parked is { Count: > 0 };

    public ReadOnlySpan<byte> Records => Buffer.AsSpan(0, Length);

    public void Add(ReadOnlySpan<byte> record)
    {
        if (Buffer.Length - Length < record.Length)
        {
            var larger = ArrayPool<byte>.Shared.Rent(Math.Max(FirstBufferBytes, Math.Max(Length + record.Length, Buffer.Length * 2)));
            Records.CopyTo(larger);
            if (Buffer.Length > 0)
            {
                ArrayPool<byte>.Shared.Return(Buffer);
            }

            Buffer = larger;
        }

        record.CopyTo(Buffer.AsSpan(Length));
        Length += record.Length;
    }

    /// <summary>A task that completes with the outcome (faulted with <see cref="Failure"/> when the write failed).</summary>
    public Task Park()
    {
        var waiter = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        (_parked ??= []).Add(waiter);
        return waiter.Task;
    }

    /// <summary>Sets the outcome and lets every waiter go on; returns the buffer for the next group to use.</summary>
    public byte[] Resolve(Exception? failure)
    {
        Failure = failure;
        _outcome = failure is null ? State.Written : State.Failed;
        foreach (var waiter in _parked ?? [])
        {
            if (failure is null)
            {
                waiter.TrySetResult();
            }
            else
            {
                waiter.TrySetException(failure);
            }
        }

        var buffer = Buffer;
        Buffer = [];
        Length = 0;
        return buffer;
    }
}
