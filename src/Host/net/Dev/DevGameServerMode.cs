namespace qel.Dev;

public enum DevGameServerMode
{
    /// <summary>Every frame goes back to the client that sent it.</summary>
    Echo,

    /// <summary>Every frame goes to every connected client, the sender included.</summary>
    Broadcast,

    /// <summary>Each client is handed to a script that decides byte by byte what happens (tests).</summary>
    Scripted,
}
