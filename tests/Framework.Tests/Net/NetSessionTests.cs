/*
 * Checks that NetSession passes calls to its socket and callbacks back from it, and that
 * ByteBuffer keeps its byte order. LoopbackSocket replaces the network: it records each call and
 * answers on the caller's thread, so results can be checked as soon as a session call returns.
 */
namespace Pelagrin.Framework.Tests.Net;

public class NetSessionTests
{
    private sealed class LoopbackSocket : AbsTcpSocket
    {
        public List<string> Calls { get; } = new();

        private bool _connected;

        public LoopbackSocket() : base("127.0.0.1", 1)
        {
        }

        public override bool Connected => _connected;

        public override void Connect()
        {
            _connected = true;
            Calls.Add("connect");
            // Connecting reports a status but Close does not, so a reconnect adds one status to
            // the list, not two.
            callback_status?.Invoke(E_NetStatus.Connected);
        }

        public override void Send(ByteBuffer buffer)
        {
            Calls.Add("send");
            // The echo is a new buffer over the sent bytes, so the receiver reads from the first
            // byte.
            callback_response?.Invoke(new ByteBuffer(buffer.ToBytes()));
        }

        /// <summary>
        /// Goes through the other overload, so a send is recorded once whichever one is called.
        /// </summary>
        public override void Send(byte[] bytes) => Send(new ByteBuffer(bytes));

        public override void Close()
        {
            _connected = false;
            Calls.Add("close");
        }
    }

    [Fact]
    public void Session_hands_callbacks_and_buffers_to_its_socket()
    {
        var socket = new LoopbackSocket();
        var statuses = new List<E_NetStatus>();
        ByteBuffer? echoed = null;
        var session = new NetSession(socket, statuses.Add, b => echoed = b);

        session.Connect();
        // Reconnect closes before it connects, which accounts for the second and third entries in
        // the expected calls.
        session.Reconnect();
        var buffer = new ByteBuffer();
        buffer.WriteInt(258);
        buffer.WriteString("hé");
        session.Send(buffer);
        session.Dispse();

        Assert.Equal(new[] { "connect", "close", "connect", "send", "close" }, socket.Calls);
        Assert.Equal(new[] { E_NetStatus.Connected, E_NetStatus.Connected }, statuses);
        Assert.NotNull(echoed);
        // Values must be read in the order they were written, the int before the string.
        Assert.Equal(258, echoed.ReadInt());
        Assert.Equal("hé", echoed.ReadString());
    }

    [Fact]
    public void Sending_nothing_reports_to_the_exception_channel()
    {
        using var host = new TestHost();
        var log = RecordingLog.Install();
        var socket = new LoopbackSocket();
        var session = new NetSession(socket, null, null);

        session.Send(null);

        // A null buffer must stop in the session: the socket sees no call, and the report goes to
        // the log instead of being thrown.
        Assert.Empty(socket.Calls);
        Assert.True(log.Has("exception", "NetSession.Send: no buffer to send"));
    }

    /// <summary>
    /// 258 is 0x00000102 and -2 as a short is 0xFFFE; the little-endian row reverses the bytes
    /// within each value, not the order of the values.
    /// </summary>
    [Theory]
    [InlineData(true, new byte[] { 0, 0, 1, 2, 0xFF, 0xFE })]
    [InlineData(false, new byte[] { 2, 1, 0, 0, 0xFE, 0xFF })]
    public void Buffer_writes_and_reads_in_its_byte_order(bool bigEndian, byte[] expected)
    {
        using var buffer = new ByteBuffer { write_is_big_endian = bigEndian, read_is_big_endian = bigEndian };
        buffer.WriteInt(258);
        buffer.WriteShort(-2);

        Assert.Equal(expected, buffer.ToBytes());
        Assert.Equal(258, buffer.ReadInt());
        Assert.Equal(-2, buffer.ReadShort());
        // The int and the short used up all six bytes, so one more read runs past the end.
        Assert.Throws<EndOfStreamException>(() => buffer.ReadByte());
    }
}
