using System.Net.Sockets;
using NetSocketError = System.Net.Sockets.SocketError;

namespace qel;

internal static class SocketErrorText
{
    /// <summary>"+name;code;message" for a socket error, the text scripts receive with an Error event.</summary>
    internal static string Of(SocketException e) => $"+{e.SocketErrorCode};{e.ErrorCode};{e.Message}";

    internal static string Of(NetSocketError error) => Of(new SocketException((int)error));

    /// <summary>The socket error text when <paramref name="e"/> is (or wraps) a socket error, else its message.</summary>
    internal static string Describe(Exception e) => e switch
    {
        SocketException se => Of(se),
        IOException { InnerException: SocketException inner } => Of(inner),
        _ => e.Message,
    };
}
