/*
 * Wraps an accepted connection so that the slot GatedListener.AcceptAsync took before accepting it
 * is held until disposal. Members pass straight through to the inner connection, and aborting does
 * not free the slot; only DisposeAsync does.
 */
using System.IO.Pipelines;
using System.Net;
using Microsoft.AspNetCore.Connections;
using Microsoft.AspNetCore.Http.Features;

namespace SupplyRun.Server.Hosting;

/// <summary>An accepted connection that gives its slot back to the listener's gate once it is disposed.</summary>
internal sealed class CountedConnection(ConnectionContext inner, SemaphoreSlim slots) : ConnectionContext
{
    private int _released;

    public override string ConnectionId
    {
        get => inner.ConnectionId;
        set => inner.ConnectionId = value;
    }

    public override IFeatureCollection Features => inner.Features;

    public override IDictionary<object, object?> Items
    {
        get => inner.Items;
        set => inner.Items = value;
    }

    public override IDuplexPipe Transport
    {
        get => inner.Transport;
        set => inner.Transport = value;
    }

    public override EndPoint? LocalEndPoint
    {
        get => inner.LocalEndPoint;
        set => inner.LocalEndPoint = value;
    }

    public override EndPoint? RemoteEndPoint
    {
        get => inner.RemoteEndPoint;
        set => inner.RemoteEndPoint = value;
    }

    public override CancellationToken ConnectionClosed
    {
        get => inner.ConnectionClosed;
        set => inner.ConnectionClosed = value;
    }

    public override void Abort() => inner.Abort();

    public override void Abort(ConnectionAbortedException abortReason) => inner.Abort(abortReason);

    public override async ValueTask DisposeAsync()
    {
        // The slot is given back after the inner disposal, so the next accept waits for it, and in
        // a finally, so a disposal that throws does not lose the slot.
        try
        {
            await inner.DisposeAsync().ConfigureAwait(false);
        }
        finally
        {
            // Exchange returns the earlier value: the first call sees 0 and releases, a repeated
            // one sees 1 and does not, as a second release would raise the gate's bound.
            if (Interlocked.Exchange(ref _released, 1) == 0)
            {
                slots.Release();
            }
        }
    }
}
