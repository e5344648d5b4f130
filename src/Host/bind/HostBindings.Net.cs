/*
 * Binds the socket connection class and its callback delegate types for Lua by appending them to
 * the list that AddNet is given. Scripts get a connection from Create, assign the callback
 * properties, and then call Connect and Send on the object.
 */
using Qel.Lua;

namespace qel;

public static partial class HostBindings
{
    static partial void AddNet(LuaRegistrationList list)
    {
        // Send takes the message type as a long because the upper half of the uint range, such as
        // 3000000000, does not fit an int. The unchecked cast keeps the low 32 bits, so 3000000000
        // passes unchanged and -1 becomes 4294967295 instead of raising an overflow. The two
        // message counters are cast to long on the way out.
        list.Add(LuaClass.Define<SocketConnection>("qel.SocketConnection", c => c
            .Static("Create", () => SocketConnection.Create())
            .Method("Connect", (SocketConnection s, string host, int port) => s.Connect(host, port))
            .Method("Send", (SocketConnection s, long type, byte[]? data) => s.Send(unchecked((uint)type), data))
            .Method("CancelCurrentSend", s => s.CancelCurrentSend())
            .Method("ResumeSend", s => s.ResumeSend())
            .Method("Disconnect", s => s.Disconnect())
            .Method("Dispose", s => s.Dispose())
            .Property("OnSocketConnected", s => s.OnSocketConnected, (s, v) => s.OnSocketConnected = v)
            .Property("OnSendTimedout", s => s.OnSendTimedout, (s, v) => s.OnSendTimedout = v)
            .Property("OnConnectTimedout", s => s.OnConnectTimedout, (s, v) => s.OnConnectTimedout = v)
            .Property("OnSocketDisconnected", s => s.OnSocketDisconnected, (s, v) => s.OnSocketDisconnected = v)
            .Property("OnSocketError", s => s.OnSocketError, (s, v) => s.OnSocketError = v)
            .Property("OnSocketMessage", s => s.OnSocketMessage, (s, v) => s.OnSocketMessage = v)
            .Property("SendTimeout", s => s.SendTimeout, (s, v) => s.SendTimeout = v)
            .Property("ConnectionTimeout", s => s.ConnectionTimeout, (s, v) => s.ConnectionTimeout = v)
            .Property("Host", s => s.Host)
            .Property("Port", s => s.Port)
            .Property("IsSocketConnected", s => s.IsSocketConnected)
            .Property("MessagesSent", s => (long)s.MessagesSent)
            .Property("MessagesReceived", s => (long)s.MessagesReceived)
            .Property("IsDisposed", s => s.IsDisposed)
            .Equality()));
        // The delegate types behind connection events are registered separately from the
        // properties that hold the callbacks.
        list.Add(LuaClass.Delegate<SocketConnected>("qel.SocketConnected"));
        list.Add(LuaClass.Delegate<SendTimedout>("qel.SendTimedout"));
        list.Add(LuaClass.Delegate<ConnectTimedout>("qel.ConnectTimedout"));
        list.Add(LuaClass.Delegate<SocketDisconnected>("qel.SocketDisconnected"));
        list.Add(LuaClass.Delegate<SocketError>("qel.SocketError"));
        list.Add(LuaClass.Delegate<SocketMessage>("qel.SocketMessage"));
    }
}
