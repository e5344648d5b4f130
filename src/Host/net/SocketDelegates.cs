namespace qel;

// The callbacks a script installs on a connection; all of them run on the main thread.

public delegate void SocketConnected(SocketConnection sc);

public delegate void ConnectTimedout(SocketConnection sc);

public delegate void SendTimedout(SocketConnection sc);

public delegate void SocketDisconnected(SocketConnection sc);

public delegate void SocketError(SocketConnection sc, string errorText);

public delegate void SocketMessage(SocketConnection sc, int messageID, byte[] message);
