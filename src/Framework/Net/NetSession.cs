/*
 * Wraps one socket, giving it the status and response callbacks at construction and forwarding
 * connect, send and close calls to it.
 */
namespace Pelagrin.Framework;

/// <summary>The front of a socket connection: hands callbacks and buffers to its transport.</summary>
public class NetSession
{
    public AbsTcpSocket tcp;

    public NetSession(AbsTcpSocket tcp, Action<E_NetStatus>? callback_status, Action<ByteBuffer>? callback_response)
    {
        // Throws on a null socket before the callbacks are assigned to it.
        this.tcp = tcp ?? throw new ArgumentNullException(nameof(tcp));
        tcp.callback_status = callback_status;
        tcp.callback_response = callback_response;
    }

    public void Connect() => tcp.Connect();

    public void Reconnect()
    {
        // Closes the old connection first, so Connect starts from a closed socket.
        tcp.Close();
        tcp.Connect();
    }

    public void Send(ByteBuffer? buffer)
    {
        if (buffer == null)
        {
            Log.M_exception("NetSession.Send: no buffer to send");
            return;
        }
        tcp.Send(buffer);
    }

    public void Dispse() => tcp.Close();
}
