using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace qel;

/// <summary>
/// The desktop's one kind of login: a guest account whose id is made on the first login and kept in
/// "platform/account.json" of the data directory. An account file that cannot be read fails the login and is left
/// as it is: making a new account over it would lose the player's progress silently.
/// </summary>
internal sealed class DesktopAccounts(string dir, Func<long> now)
{
    readonly string _path = dir + "account.json";

    /// <summary>The kept account id, or null when there is none yet (or the file is unreadable).</summary>
    public string? AccountId
    {
        get
        {
            try { return JsonFiles.Str(JsonFiles.Read(_path), "accountId"); }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException) { return null; }
        }
    }

    public JsonObject GuestLogin()
    {
        try
        {
            var file = JsonFiles.Read(_path);
            var id = JsonFiles.Str(file, "accountId");
            bool isNew = string.IsNullOrEmpty(id);
            if (isNew)
            {
                id = "guest-" + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16));
                JsonFiles.Write(_path, new JsonObject { ["accountId"] = id, ["created"] = now() });
            }
            DesktopSide.Log($"guest login as {id}{(isNew ? " (new account)" : "")}");
            return new JsonObject { ["result"] = "success", ["loginType"] = "guest", ["accountId"] = id, ["isNew"] = isNew };
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            DesktopSide.Warn($"guest login failed: {_path} is unreadable ({e.Message})");
            return new JsonObject
            {
                ["result"] = "failed", ["loginType"] = "guest",
                ["reason"] = "the account file platform/account.json is unreadable: " + e.Message,
            };
        }
    }

    public JsonObject Unavailable(string kind)
    {
        DesktopSide.Log($"{kind} login: not offered on the desktop");
        var o = DesktopSide.Unavailable(kind + " login");
        o["loginType"] = kind;
        return o;
    }
}
