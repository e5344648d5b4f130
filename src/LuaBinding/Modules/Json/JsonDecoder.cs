/*
 * Parses JSON by recursive descent in one forward pass, leaving the result on top of the Lua
 * stack. Decode drives it: Next scans one token into _tok, _tokPos and _tokError, and Value, Array
 * and Object decide from that token what may follow. Scalars are pushed by the scanner itself, so
 * the push argument must be true exactly where a value or key may start. Failures travel up as
 * returned strings, and a bad token becomes Tok.Error, which no grammar check accepts. An instance
 * tracks its place in one text, so it serves one Decode call.
 */
using static Qel.Lua.Native.LuaApi;

namespace Qel.Lua.Modules.Json;

/// <summary>
/// Turns JSON text into Lua values on the stack, building tables with raw sets only. Error texts carry the
/// 1-based character position of the offending token, as scripts written against the reference module expect.
/// </summary>
internal unsafe ref struct JsonDecoder
{
    enum Tok { ObjBegin, ObjEnd, ArrBegin, ArrEnd, String, Number, Boolean, Null, Colon, Comma, End, Error }

    /// <summary>
    /// Indexed by the numeric value of Tok in Expected, so both lists must keep the same order and
    /// length.
    /// </summary>
    static readonly string[] TokNames =
        { "T_OBJ_BEGIN", "T_OBJ_END", "T_ARR_BEGIN", "T_ARR_END", "T_STRING", "T_NUMBER", "T_BOOLEAN", "T_NULL", "T_COLON", "T_COMMA", "T_END", "T_ERROR" };

    /// <summary>
    /// Unescaping buffer, one per thread and kept between calls; it grows to fit long escaped
    /// strings and is free for reuse once lua_pushlstring has copied the bytes.
    /// </summary>
    [ThreadStatic] static byte[]? _scratch;

    readonly IntPtr _l;
    /// <summary>
    /// Borrowed input: the caller must keep these bytes in place and alive until Decode returns.
    /// </summary>
    readonly byte* _s;
    readonly int _n;
    readonly JsonConfig* _cfg;
    int _pos;
    /// <summary>
    /// Containers open at the moment; raised in Enter and lowered on a successful close, since an
    /// error ends the whole decode.
    /// </summary>
    int _depth;

    // the current token
    Tok _tok;
    /// <summary>
    /// Zero-based offset of the token; string errors move it to the offending character inside the
    /// string.
    /// </summary>
    int _tokPos;
    string? _tokError;

    public JsonDecoder(IntPtr L, byte* s, int n, JsonConfig* cfg)
    {
        _l = L; _s = s; _n = n; _cfg = cfg;
        _pos = 0; _depth = 0; _tok = Tok.End; _tokPos = 0; _tokError = null;
    }

    /// <summary>Pushes the decoded value; returns null, or the error text (the stack is then left unbalanced).</summary>
    public string? Decode()
    {
        Next(push: true);
        string? e = Value("value");
        if (e != null) return e;
        // Reads on to reject trailing text: the input 1 2 reports T_NUMBER at character 3.
        Next(push: false);
        return _tok == Tok.End ? null : Expected("the end");
    }

    string Expected(string what) =>
        $"Expected {what} but found {(_tok == Tok.Error ? _tokError : TokNames[(int)_tok])} at character {_tokPos + 1}";

    /// <summary>The current token must start a value: pushes it (tables are read to their end).</summary>
    string? Value(string context)
    {
        switch (_tok)
        {
            case Tok.String:
            case Tok.Number:
            case Tok.Boolean:
            case Tok.Null:
                return null; // pushed by the scanner
            case Tok.ObjBegin: return Object();
            case Tok.ArrBegin: return Array();
            default: return Expected(context);
        }
    }

    string? Enter()
    {
        // The limit counts this container, so with a limit of 1000 the 1001st level fails; a Lua
        // stack that can't grow gives the same message.
        if (++_depth > _cfg->DecodeMaxDepth || !LuaStack.TryReserve(_l, 4))
            return $"Found too many nested data structures ({_depth}) at character {_tokPos + 1}";
        return null;
    }

    string? Array()
    {
        if (Enter() is { } deep) return deep;
        lua_createtable(_l, 0, 0);
        int t = lua_gettop(_l);
        if (_cfg->DecodeArrayWithArrayMt != 0) LuaCJson.SetArrayMt(_l, t);
        Next(push: true);
        // An empty array is accepted at this point alone, so a trailing comma fails: [1,] reaches
        // Value with ArrEnd and reports character 4.
        if (_tok == Tok.ArrEnd) { _depth--; return null; }
        for (long i = 1; ; i++)
        {
            string? e = Value("value");
            if (e != null) return e;
            // Pops the element. A JSON null is a light userdata rather than nil, so [1,null,3]
            // leaves no hole.
            lua_rawseti(_l, t, i);
            Next(push: false);
            if (_tok == Tok.ArrEnd) { _depth--; return null; }
            if (_tok != Tok.Comma) return Expected("comma or array end");
            Next(push: true);
        }
    }

    string? Object()
    {
        if (Enter() is { } deep) return deep;
        lua_createtable(_l, 0, 0);
        int t = lua_gettop(_l);
        Next(push: true);
        if (_tok == Tok.ObjEnd) { _depth--; return null; }
        while (true)
        {
            // The scanner has already pushed the key, which waits under its value until lua_rawset
            // pops both. After a trailing comma the token is ObjEnd, which fails here too.
            if (_tok != Tok.String)
            {
                if (IsPushed(_tok)) lua_settop(_l, -2);
                return Expected("object key string");
            }
            Next(push: false);
            if (_tok != Tok.Colon) return Expected("colon");
            Next(push: true);
            string? e = Value("value");
            if (e != null) return e;
            // A repeated key overwrites the earlier entry: {"a":1,"a":2} yields a = 2.
            lua_rawset(_l, t);
            Next(push: false);
            if (_tok == Tok.ObjEnd) { _depth--; return null; }
            if (_tok != Tok.Comma) return Expected("comma or object end");
            Next(push: true);
        }
    }

    static bool IsPushed(Tok t) => t is Tok.String or Tok.Number or Tok.Boolean or Tok.Null;

    /// <summary>
    /// Reads the next token. With <paramref name="push"/> a scalar token's value is pushed (a value is expected
    /// there); without it a scalar is still recognised for the error text but pushes nothing.
    /// </summary>
    void Next(bool push)
    {
        while (_pos < _n)
        {
            byte c = _s[_pos];
            if (c == ' ' || c == '\t' || c == '\n' || c == '\r') _pos++;
            else break;
        }
        _tokPos = _pos;
        // A zero byte ends the text, as it ends a C string.
        if (_pos >= _n || _s[_pos] == 0) { _tok = Tok.End; return; }
        byte ch = _s[_pos];
        switch (ch)
        {
            case (byte)'{': _pos++; _tok = Tok.ObjBegin; return;
            case (byte)'}': _pos++; _tok = Tok.ObjEnd; return;
            case (byte)'[': _pos++; _tok = Tok.ArrBegin; return;
            case (byte)']': _pos++; _tok = Tok.ArrEnd; return;
            case (byte)':': _pos++; _tok = Tok.Colon; return;
            case (byte)',': _pos++; _tok = Tok.Comma; return;
            case (byte)'"': String(push); return;
        }
        if (ch == '-' || (ch >= '0' && ch <= '9')) { Number(push); return; }
        if (Keyword("true"u8)) { _tok = Tok.Boolean; if (push) lua_pushboolean(_l, 1); return; }
        if (Keyword("false"u8)) { _tok = Tok.Boolean; if (push) lua_pushboolean(_l, 0); return; }
        // Null is pushed as a light userdata holding a null pointer, since storing nil would drop
        // the entry; JsonEncoder writes that pointer back as null.
        if (Keyword("null"u8)) { _tok = Tok.Null; if (push) lua_pushlightuserdata(_l, IntPtr.Zero); return; }
        // Tried after null, which also starts with n. The OR with 0x20 folds case. A leading +
        // goes straight to Number, so a bad one reports an invalid number, while other words that
        // don't scan end as an invalid token.
        if (_cfg->DecodeInvalidNumbers != 0 && (ch == '+' || (ch | 0x20) == 'i' || (ch | 0x20) == 'n'))
        {
            var rest = new ReadOnlySpan<byte>(_s + _pos, _n - _pos);
            if (ch == '+' || JsonNumber.Scan(rest, out _, out _, out _) > 0) { Number(push); return; }
        }
        Fail("invalid token");
    }

    bool Keyword(ReadOnlySpan<byte> word)
    {
        if (_n - _pos < word.Length || !new ReadOnlySpan<byte>(_s + _pos, word.Length).SequenceEqual(word)) return false;
        _pos += word.Length;
        return true;
    }

    void Fail(string message)
    {
        _tok = Tok.Error;
        _tokError = message;
    }

    void Number(bool push)
    {
        var rest = new ReadOnlySpan<byte>(_s + _pos, _n - _pos);
        // Strict mode must filter first, as the scan itself takes no account of the setting.
        if (_cfg->DecodeInvalidNumbers == 0 && IsInvalidNumber(rest)) { Fail("invalid number"); return; }
        int used = JsonNumber.Scan(rest, out double d, out long i, out bool isInt);
        if (used == 0) { Fail("invalid number"); return; }
        _pos += used;
        _tok = Tok.Number;
        if (!push) return;
        if (isInt) lua_pushinteger(_l, i); else lua_pushnumber(_l, d);
    }

    /// <summary>Strict JSON numbers: no hexadecimal, no leading zeros, no inf/nan, no leading '+'.</summary>
    static bool IsInvalidNumber(ReadOnlySpan<byte> s)
    {
        int i = 0;
        if (i < s.Length && s[i] == '-') i++;
        if (i >= s.Length) return false;
        byte c = s[i];
        if (c == '0')
        {
            // After an optional minus, 01 and 0x1 are rejected while 0 and 0.5 pass.
            if (i + 1 < s.Length && ((s[i + 1] | 0x20) == 'x' || (s[i + 1] >= '0' && s[i + 1] <= '9'))) return true;
            return false;
        }
        return !(c >= '1' && c <= '9');
    }

    void String(bool push)
    {
        // The start excludes the opening quote. Text without escapes is pushed straight from the
        // input, with no copy into the scratch buffer.
        int start = ++_pos;
        int i = start;
        while (i < _n)
        {
            byte c = _s[i];
            if (c == '"')
            {
                _pos = i + 1;
                _tok = Tok.String;
                if (push) lua_pushlstring(_l, _s + start, (nuint)(i - start));
                return;
            }
            if (c == '\\' || c == 0) break;
            i++;
        }
        // Escapes (or a bad end): unescape into scratch space.
        var buf = _scratch ??= new byte[256];
        int len = i - start;
        // Keeps at least 8 spare bytes past the text; one step of the loop below writes at most 4,
        // the longest UTF-8 form.
        if (buf.Length < len + 8) buf = _scratch = new byte[Math.Max(len + 8, buf.Length * 2)];
        new ReadOnlySpan<byte>(_s + start, len).CopyTo(buf);
        while (true)
        {
            if (i >= _n || _s[i] == 0) { _tokPos = i; Fail("unexpected end of string"); return; }
            byte c = _s[i];
            if (c == '"') break;
            if (buf.Length < len + 8) { System.Array.Resize(ref buf, buf.Length * 2); _scratch = buf; }
            if (c != '\\') { buf[len++] = c; i++; continue; }
            int escPos = i;
            if (i + 1 >= _n) { _tokPos = i + 1; Fail("unexpected end of string"); return; }
            byte e = _s[i + 1];
            switch (e)
            {
                case (byte)'"': case (byte)'\\': case (byte)'/': buf[len++] = e; i += 2; continue;
                case (byte)'b': buf[len++] = 8; i += 2; continue;
                case (byte)'f': buf[len++] = 12; i += 2; continue;
                case (byte)'n': buf[len++] = 10; i += 2; continue;
                case (byte)'r': buf[len++] = 13; i += 2; continue;
                case (byte)'t': buf[len++] = 9; i += 2; continue;
                case (byte)'u':
                    {
                        int cp = Hex4(i + 2);
                        int used = 6;
                        // A low surrogate may not come first; a negative result from Hex4 passes
                        // by both tests and is rejected below.
                        if (cp >= 0xDC00 && cp <= 0xDFFF) cp = -1;
                        else if (cp >= 0xD800 && cp <= 0xDBFF)
                        {
                            int lo = i + 7 < _n && _s[i + 6] == '\\' && _s[i + 7] == 'u' ? Hex4(i + 8) : -1;
                            cp = lo >= 0xDC00 && lo <= 0xDFFF ? 0x10000 + ((cp - 0xD800) << 10) + (lo - 0xDC00) : -1;
                            used = 12;
                        }
                        if (cp < 0) { _tokPos = escPos; Fail("invalid unicode escape code"); return; }
                        len += Utf8(cp, buf.AsSpan(len));
                        i += used;
                        continue;
                    }
                default:
                    _tokPos = escPos;
                    Fail("invalid escape code");
                    return;
            }
        }
        _pos = i + 1;
        _tok = Tok.String;
        if (push) fixed (byte* b = buf) lua_pushlstring(_l, b, (nuint)len);
    }

    /// <summary>
    /// Reads four hex digits in either case, or returns -1 when fewer than four bytes remain or one
    /// isn't a hex digit; 00E9 gives 14 * 16 + 9 = 233.
    /// </summary>
    int Hex4(int at)
    {
        if (at + 4 > _n) return -1;
        int v = 0;
        for (int k = 0; k < 4; k++)
        {
            int c = _s[at + k];
            int d = c >= '0' && c <= '9' ? c - '0' : (c | 0x20) >= 'a' && (c | 0x20) <= 'f' ? (c | 0x20) - 'a' + 10 : -1;
            if (d < 0) return -1;
            v = v * 16 + d;
        }
        return v;
    }

    /// <summary>
    /// Writes the code point as UTF-8 and returns the byte count; d needs room for up to 4. For
    /// example 0xE9 becomes C3 A9 and 0x1F600 becomes F0 9F 98 80.
    /// </summary>
    static int Utf8(int cp, Span<byte> d)
    {
        if (cp < 0x80) { d[0] = (byte)cp; return 1; }
        if (cp < 0x800) { d[0] = (byte)(0xC0 | cp >> 6); d[1] = (byte)(0x80 | cp & 0x3F); return 2; }
        if (cp < 0x10000)
        {
            d[0] = (byte)(0xE0 | cp >> 12); d[1] = (byte)(0x80 | (cp >> 6) & 0x3F); d[2] = (byte)(0x80 | cp & 0x3F);
            return 3;
        }
        d[0] = (byte)(0xF0 | cp >> 18); d[1] = (byte)(0x80 | (cp >> 12) & 0x3F);
        d[2] = (byte)(0x80 | (cp >> 6) & 0x3F); d[3] = (byte)(0x80 | cp & 0x3F);
        return 4;
    }
}
