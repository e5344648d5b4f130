using System.Text.Json;

namespace qel;

/// <summary>
/// The account-banned notice: who is banned, why, and until when, with a live countdown (or the "forever" text),
/// and one or two answer buttons. The texts come from the server as a JSON object.
/// </summary>
public sealed class AccountBannedWindow : StartupDialog
{
    public const string Template = "Loading/Windows/account_banned_window";

    public static AccountBannedWindow? accountBannedWindow_;

    static readonly string[] InfoLabels =
        ["player_name", "player_name_v", "kingdom_id", "kingdom_id_v", "player_level", "player_level_v", "ban_reason", "ban_reason_v"];

    AccountBannedWindow() { }

    public static AccountBannedWindow get()
    {
        if (accountBannedWindow_ is null)
        {
            accountBannedWindow_ = new AccountBannedWindow();
            accountBannedWindow_.Build(Template, null);
        }
        return accountBannedWindow_;
    }

    public static bool IsOpen() => accountBannedWindow_ is not null;

    public static void Release()
    {
        accountBannedWindow_?.Dispose();
        accountBannedWindow_ = null;
    }

    public void Show(int type, string? title, string? message, string? message2, string? info, string? yesText, string? noText,
        Action<bool>? callback)
    {
        SetLabel("title", title);
        SetLabel("message_label", message);
        SetLabel("message_label2", message2);
        var members = ServerInfo.Read(info);
        foreach (var name in InfoLabels) SetLabel(name, members.Text(name));
        SetAnswerButtons(yesText, noText, Release, callback);
        LayOutButtons(type, 230);

        if (members.Integer("ban_until_time") == -1)
        {
            SetLabel("message_label3", members.Text("ban_forever"));
            return;
        }
        if (transform?.SceneObject.GetComponent<CountDown>() is not { } countdown) return;
        countdown.time = (int)Math.Clamp(members.Integer("ban_time"), int.MinValue, int.MaxValue);
        countdown.desc = members.Text("ban_until");
        countdown.StartCountDown();
    }
}

/// <summary>
/// The members of a JSON object sent by the server, read leniently: a missing member, a member of another kind or a
/// text that is not JSON at all gives an empty text or 0, never an exception.
/// </summary>
internal sealed class ServerInfo
{
    readonly Dictionary<string, JsonElement> _members = new(StringComparer.Ordinal);

    public static ServerInfo Read(string? json)
    {
        var info = new ServerInfo();
        if (string.IsNullOrEmpty(json)) return info;
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) return info;
            foreach (var p in doc.RootElement.EnumerateObject()) info._members[p.Name] = p.Value.Clone();
        }
        catch (JsonException) { }
        return info;
    }

    public string Text(string name) => !_members.TryGetValue(name, out var v) ? "" : v.ValueKind switch
    {
        JsonValueKind.String => v.GetString() ?? "",
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        _ => v.GetRawText(),
    };

    public long Integer(string name)
    {
        if (!_members.TryGetValue(name, out var v)) return 0;
        if (v.ValueKind == JsonValueKind.Number)
            return v.TryGetInt64(out var n) ? n : v.TryGetDouble(out var d) && double.IsFinite(d) ? (long)Math.Clamp(Math.Truncate(d), long.MinValue, long.MaxValue) : 0;
        return v.ValueKind == JsonValueKind.String && long.TryParse(v.GetString(), System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var s) ? s : 0;
    }
}
