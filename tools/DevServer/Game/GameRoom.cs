/*
 * Add and Remove each build a new array under the gate and swap it in with one write, so a relay
 * already looping over Members finishes on the set it took, even if a session leaves meanwhile.
 */
namespace DevServer.Game;

/// <summary>Sessions that see each other's messages. Members are copied on change so relays read without a lock.</summary>
public sealed class GameRoom
{
    private readonly object gate = new();
    private volatile GameSession[] members = Array.Empty<GameSession>();

    public GameRoom(string name) => Name = name;

    public string Name { get; }
    public GameSession[] Members => members;

    public void Add(GameSession s)
    {
        lock (gate)
        {
            if (Array.IndexOf(members, s) >= 0) return;
            var next = new GameSession[members.Length + 1];
            members.CopyTo(next, 0);
            next[^1] = s;
            members = next;
        }
    }

    public void Remove(GameSession s)
    {
        lock (gate)
        {
            int i = Array.IndexOf(members, s);
            if (i < 0) return;
            var next = new GameSession[members.Length - 1];
            Array.Copy(members, 0, next, 0, i);
            // Closes the gap: with four members and i = 1, this copies two elements from index 2
            // to index 1.
            Array.Copy(members, i + 1, next, i, members.Length - i - 1);
            members = next;
        }
    }
}
