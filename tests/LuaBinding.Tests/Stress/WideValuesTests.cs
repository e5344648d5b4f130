using Qel.Lua.Modules;

namespace Qel.Lua.Tests.Stress;

/// <summary>
/// Every native module handed inputs that make it push many values at once (long results, wide rows, deep
/// nesting). On the checking Lua library a push without room aborts the run, so these cases hold every pushing
/// loop of the modules to its reservation; on the normal one they show the results are whole.
/// </summary>
public class WideValuesTests
{
    [Theory]
    [InlineData("lpeg captures", "local t = table.pack(lpeg.match(lpeg.C(1)^0, string.rep('x', 3000))) assert(t.n == 3000)")]
    [InlineData("lpeg table capture", "local t = lpeg.match(lpeg.Ct((lpeg.C(1) * lpeg.Cc(true))^0), string.rep('y', 3000)) assert(#t == 6000)")]
    [InlineData("lpeg nested captures", "local p = lpeg.P'z' for i = 1, 150 do p = lpeg.C(p) end local t = table.pack(p:match('z')) assert(t.n == 150)")]
    [InlineData("lpeg string capture", "local c = lpeg.C(1) local p = c for i = 1, 8 do p = p * c end assert(lpeg.match(p / '%9%1', 'abcdefghi') == 'ia')")]
    [InlineData("cjson wide array", "local a = cjson.decode('[' .. string.rep('1,', 4999) .. '1]') assert(#a == 5000) assert(#cjson.encode(a) == 10001)")]
    [InlineData("cjson deep nesting", "local s = string.rep('[', 900) .. string.rep(']', 900) local v = cjson.decode(s) assert(#cjson.encode(v) == 1800)")]
    [InlineData("cjson wide object", "local parts = {} for i = 1, 3000 do parts[i] = '\"k' .. i .. '\":' .. i end local o = cjson.decode('{' .. table.concat(parts, ',') .. '}') assert(o.k3000 == 3000)")]
    [InlineData("pb unpack", "local fmt = string.rep('v', 600) local vals = {} for i = 1, 600 do vals[i] = i end local t = table.pack(pb.unpack(pb.pack(fmt, table.unpack(vals)), fmt)) assert(t.n >= 600 and t[600] == 600)")]
    [InlineData("sqlite wide row", "local db = sqlite3.open_memory() local cols = {} for i = 1, 400 do cols[i] = 'c' .. i end db:exec('create table t(' .. table.concat(cols, ',') .. ')') db:exec('insert into t default values') for a in db:urows('select * from t') do end local st = db:prepare('select * from t') st:step() assert(select('#', st:get_uvalues()) == 400) st:finalize()")]
    [InlineData("sqlite exec callback", "local db = sqlite3.open_memory() db:exec('create table t(x)') for i = 1, 300 do db:exec('insert into t values(' .. i .. ')') end local n = 0 db:exec('select x from t; select x from t', function() n = n + 1 return 0 end) assert(n == 600)")]
    public void AModuleGivingManyValuesAtOnceStaysWithinTheStack(string module, string code)
    {
        using var s = new LuaState();
        NativeModules.OpenAll(s);
        s.DoString("""
            lpeg, cjson, pb, sqlite3 = require 'lpeg', require 'cjson', require 'pb', require 'lsqlite3'
            """, "=setup");
        s.DoString(code, "@" + module.Replace(' ', '_') + ".lua");
    }
}
