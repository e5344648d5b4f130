using System.Text.Json;
using System.Text.Json.Nodes;

namespace qel;

/// <summary>
/// Purchases on the desktop, answered from the store file "platform/store.json" of the data directory. The file is
/// read at every call, so editing it changes the next answer; when there is none, the package's built-in
/// "Resources/platform/store.json" is copied there first. No money moves and nobody checks a receipt, so every
/// receipt says it is unverified and a game server must not credit it as a real payment.
/// <code>
/// { "currency": "USD",
///   "products": { "gems_100": { "title": "100 gems", "price": "0.99", "outcome": "success" } },
///   "giftbags": { "starter": { "title": "Starter bag", "price": "4.99" } } }
/// </code>
/// "outcome" is "success" (the default), "cancelled" or "failed", for trying the game's unhappy paths.
/// </summary>
internal sealed class DesktopStore(string dir, string? packageDir, DesktopAccounts accounts, Func<long> now)
{
    public const string FileName = "store.json";

    readonly string _path = dir + FileName;
    long _orders;

    JsonObject? Load(out string? problem)
    {
        problem = null;
        try
        {
            if (!File.Exists(_path) && packageDir is not null)
            {
                var seed = Path.Combine(packageDir, "Resources", "platform", FileName);
                if (File.Exists(seed))
                {
                    Directory.CreateDirectory(dir);
                    File.Copy(seed, _path);
                    DesktopSide.Log($"store file copied from the package to {_path}");
                }
            }
            var store = JsonFiles.Read(_path);
            if (store is null) problem = $"there is no store file platform/{FileName} in the data directory";
            return store;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            problem = $"the store file platform/{FileName} is unreadable: {e.Message}";
            return null;
        }
    }

    public JsonObject Purchase(string method, string? channelID, string? serverID, string? packageID, string? orderSn = null,
        string? extra = null)
    {
        var answer = new JsonObject
        {
            ["method"] = method, ["packageID"] = packageID, ["serverID"] = serverID, ["channelID"] = channelID,
            ["verified"] = false,
        };
        if (orderSn is not null) answer["orderSn"] = orderSn;
        if (extra is not null) answer["extra"] = extra;
        return Settle(answer, "products", packageID, "product");
    }

    public JsonObject BuyGiftbag(string? giftbagId, string? serverId, string? playerId) =>
        Settle(new JsonObject { ["giftbagId"] = giftbagId, ["serverId"] = serverId, ["playerId"] = playerId, ["verified"] = false },
            "giftbags", giftbagId, "gift bag");

    JsonObject Settle(JsonObject answer, string section, string? id, string what)
    {
        var store = Load(out var problem);
        if (store is null) return Fail(answer, problem!);
        if (string.IsNullOrEmpty(id)) return Fail(answer, $"no {what} was named");
        if (store[section]?[id] is not JsonObject item) return Fail(answer, $"the store file has no {what} \"{id}\"");

        var outcome = JsonFiles.Str(item, "outcome") ?? "success";
        answer["title"] = JsonFiles.Str(item, "title") ?? id;
        answer["price"] = JsonFiles.Str(item, "price") ?? "";
        answer["currency"] = JsonFiles.Str(store, "currency") ?? "";
        switch (outcome)
        {
            case "success":
                var order = $"desktop-{now()}-{Interlocked.Increment(ref _orders)}";
                answer["result"] = "success";
                answer["orderId"] = order;
                answer["receipt"] = new JsonObject
                {
                    ["store"] = "desktop", ["orderId"] = order, ["item"] = id, ["purchaseTime"] = now(),
                    ["accountId"] = accounts.AccountId, ["verified"] = false,
                };
                DesktopSide.Log($"purchase of {what} {id}: success, order {order} (unverified)");
                return answer;
            case "cancelled":
                answer["result"] = "cancelled";
                DesktopSide.Log($"purchase of {what} {id}: cancelled by the store file");
                return answer;
            default:
                return Fail(answer, $"the store file makes {what} \"{id}\" fail");
        }
    }

    static JsonObject Fail(JsonObject answer, string reason)
    {
        answer["result"] = "failed";
        answer["reason"] = reason;
        DesktopSide.Log("purchase failed: " + reason);
        return answer;
    }

    /// <summary>The products' prices (only the subscriptions when <paramref name="subscriptions"/>).</summary>
    public JsonObject Prices(bool subscriptions) => List("products", subscriptions);

    public JsonObject Giftbags() => List("giftbags", null);

    JsonObject List(string section, bool? subscriptions)
    {
        var store = Load(out var problem);
        if (store is null) return new JsonObject { ["result"] = "failed", ["reason"] = problem };
        var items = new JsonArray();
        if (store[section] is JsonObject all)
        {
            foreach (var (id, node) in all)
            {
                if (node is not JsonObject item) continue;
                bool subs = item["subscription"] is JsonValue v && v.TryGetValue<bool>(out var b) && b;
                if (subscriptions is { } want && subs != want) continue;
                items.Add(new JsonObject
                {
                    ["id"] = id, ["title"] = JsonFiles.Str(item, "title") ?? id, ["price"] = JsonFiles.Str(item, "price") ?? "",
                    ["currency"] = JsonFiles.Str(store, "currency") ?? "",
                });
            }
        }
        return new JsonObject { ["result"] = "success", ["items"] = items };
    }
}
