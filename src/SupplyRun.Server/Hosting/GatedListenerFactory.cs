using System.Net;
using Microsoft.AspNetCore.Connections;

namespace SupplyRun.Server.Hosting;

/// <summary>
/// Kestrel's socket transport with a bound on open sockets: a connection is accepted only while
/// fewer than <c>slots</c> are open, so a flood waits in the kernel's listen queue, where it costs no
/// file descriptor, instead of pushing the process to its descriptor limit (where loading code or
/// opening the database fails and the runtime aborts). Kestrel's own connection limit sits a little
/// below the gate and closes the excess at once, so clients past the cap hear a refusal early.
/// </summary>
internal sealed class GatedListenerFactory(IConnectionListenerFactory inner, int slots) : IConnectionListenerFactory
{
    public async ValueTask<IConnectionListener> BindAsync(EndPoint endpoint, CancellationToken cancellationToken = default) =>
        new GatedListener(await inner.BindAsync(endpoint, cancellationToken).ConfigureAwait(false), slots);

    private sealed class GatedListener(IConnectionListener inner, int slots) : IConnectionListener
    {
        private readonly SemaphoreSlim _open = new(slots, slots);

        public EndPoint EndPoint => inner.EndPoint;

        public async ValueTask<ConnectionContext?> AcceptAsync(CancellationToken cancellationToken = default)
        {
            await _open.WaitAsync(cancellationToken).ConfigureAwait(false);
            ConnectionContext? connection;
            try
            {
                connection = await inner.AcceptAsync(cancellationToken).ConfigureAwait(false);
            }
            catch
            {
                _open.Release();
                throw;
            }

            if (connection is null)
            {
                _open.Release();
                return null;
            }

            return new CountedConnection(connection, _open);
        }

        public ValueTask UnbindAsync(CancellationToken cancellationToken = default) => inner.UnbindAsync(cancellationToken);

        public async ValueTask DisposeAsync()
        {
            await inner.DisposeAsync().ConfigureAwait(false);
            _open.Dispose();
        }
    }
}
