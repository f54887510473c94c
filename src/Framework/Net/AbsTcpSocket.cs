namespace Pelagrin.Framework;

/// <summary>The transport behind a <see cref="NetSession"/>; concrete sockets supply the connection.</summary>
public abstract class AbsTcpSocket
{
    public Action<E_NetStatus>? callback_status;
    public Action<ByteBuffer>? callback_response;

    protected AbsTcpSocket()
    {
    }

    protected AbsTcpSocket(string host, int port)
    {
    }

    public abstract bool Connected { get; }

    public abstract void Connect();

    public abstract void Send(ByteBuffer buffer);

    public abstract void Send(byte[] bytes);

    public abstract void Close();
}
