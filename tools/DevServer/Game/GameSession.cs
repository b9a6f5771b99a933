namespace DevServer.Game;

/// <summary>
/// One client session: its guid, its room, and the frames sent to
/// it (kept so a resumed session gets what it missed while its connection was down).
/// </summary>
public sealed class GameSession
{
    private const int BacklogFrames = 4096;

    private readonly object gate = new();
    private readonly byte[][] backlog = new byte[BacklogFrames][];
    private long sentCount;
    private GameConnection connection;

    public GameSession(byte[] guid) => Guid = guid;

    public byte[] Guid { get; }
    public string GuidText => Convert.ToHexString(Guid);

    public GameRoom Room { get; set; }

    public GameConnection Connection
    {
        get { lock (gate) return connection; }
    }

    /// <summary>Counts and keeps a frame for the client and writes it when the client is connected.</summary>
    public void Deliver(byte[] frame)
    {
        lock (gate)
        {
            backlog[sentCount % BacklogFrames] = frame;
            sentCount++;
            connection?.Enqueue(frame);
        }
    }

    /// <summary>
    /// Moves the session to a new connection: the handshake answer first, then every counted frame
    /// after the client's count. False when the gap is larger than what is kept.
    /// </summary>
    public bool Attach(GameConnection next, byte[] answer, long clientCount, out GameConnection previous)
    {
        lock (gate)
        {
            previous = connection;
            connection = next;
            next.Enqueue(answer);
            if (clientCount < 0 || clientCount > sentCount) clientCount = sentCount;
            bool complete = sentCount - clientCount <= BacklogFrames;
            for (long i = Math.Max(clientCount, sentCount - BacklogFrames); i < sentCount; i++)
                next.Enqueue(backlog[i % BacklogFrames]);
            return complete;
        }
    }

    public void Detach(GameConnection which)
    {
        lock (gate)
        {
            if (connection == which) connection = null;
        }
    }
}
