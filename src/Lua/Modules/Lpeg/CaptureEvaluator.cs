using System.Runtime.CompilerServices;
using LuaRuntime.Marshalling;
using LuaRuntime.Native;
using static LuaRuntime.Native.LuaApi;

namespace LuaRuntime.Modules.Lpeg;

/// <summary>
/// Turns a capture list into Lua values on the stack, the way LPeg evaluates captures: walks the entries in order,
/// each capture kind producing its values from its nested ones. Lua functions (function, fold and match-time
/// captures, and indexing of tables with metatables) are called in protected mode, so their errors come back here
/// and unwind as <see cref="LuaErrorPendingException"/> instead of jumping over managed frames.
/// </summary>
internal sealed unsafe class CaptureEvaluator
{
    private const int MaxNesting = 200;
    private const int MaxStringCaptures = 10;

    private Capture[] _captures = [];
    private int _cur;
    private byte* _subject;
    private MatchFrame _frame;
    private int _nesting;

    /// <summary>The stack index up to which room is known to exist.</summary>
    private int _roomTop;

    private const int StackRoom = 64;
    private byte[] _text = new byte[256];
    private int _textLength;

    private IntPtr L => _frame.State;

    private struct StringPart
    {
        public bool IsText;
        public int Start;
        public int End;

        /// <summary>For a part that is no plain text: the capture to evaluate.</summary>
        public int Capture;
    }

    [InlineArray(MaxStringCaptures)]
    private struct StringParts
    {
        private StringPart _element;
    }

    /// <summary>Pushes the values of all captures of a finished match; returns how many.</summary>
    public int PushAll(Capture[] captures, byte* subject, in MatchFrame frame)
    {
        Begin(captures, 0, subject, frame);
        var count = 0;
        while (!_captures[_cur].IsClose)
        {
            count += PushCapture();
        }
        return count;
    }

    /// <summary>
    /// Calls the function of the match-time capture opened at <paramref name="open"/> (closed at the current end of
    /// the list) with the subject, the position and the nested values. On success returns the new position and
    /// leaves the function's further results on the stack; returns -1 (nothing left) when it made the match fail.
    /// </summary>
    public int CallMatchTime(Capture[] captures, int open, byte* subject, int s, int length, in MatchFrame frame)
    {
        Begin(captures, open, subject, frame);
        var first = lua_gettop(L) + 1;
        EnsureStack(4);
        PushValue(captures[open].Key);
        lua_pushvalue(L, MatchFrame.SubjectIndex);
        lua_pushinteger(L, s + 1);
        var count = PushNestedValues(addWhole: false);
        if (lua_pcall(L, count + 2, MultipleResults, 0) != 0)
        {
            throw new LuaErrorPendingException();
        }
        if (lua_gettop(L) < first || lua_toboolean(L, first) == 0)
        {
            lua_settop(L, first - 1);
            return -1;
        }
        var position = s;
        if (lua_type(L, first) != TBoolean)
        {
            var returned = lua_tointegerx(L, first, null) - 1;
            if (returned < s || returned > length)
            {
                throw new NativeModuleException("invalid position returned by match-time capture");
            }
            position = (int)returned;
        }
        lua_remove(L, first);
        return position;
    }

    private void Begin(Capture[] captures, int cur, byte* subject, in MatchFrame frame)
    {
        _captures = captures;
        _cur = cur;
        _roomTop = 0;
        _subject = subject;
        _frame = frame;
        _nesting = 0;
        _textLength = 0;
    }

    /// <summary>Index of the open entry that the close entry at <paramref name="close"/> closes.</summary>
    public static int FindOpen(Capture[] captures, int close)
    {
        var pending = 0;
        while (true)
        {
            close--;
            if (captures[close].IsClose)
            {
                pending++;
            }
            else if (captures[close].IsOpen && pending-- == 0)
            {
                return close;
            }
        }
    }

    /// <summary>Makes room for <paramref name="slots"/> more values, asking Lua only when the room made last time is
    /// used up (one capture after another would otherwise ask for every value).</summary>
    private void EnsureStack(int slots)
    {
        if (lua_gettop(L) + slots <= _roomTop)
        {
            return;
        }
        _roomTop = lua_gettop(L) + slots + StackRoom;
        if (lua_checkstack(L, slots + StackRoom) == 0)
        {
            throw new NativeModuleException("too many captures");
        }
    }

    /// <summary>Pushes the Lua value a capture refers to (nil for none).</summary>
    private void PushValue(long key)
    {
        if (key == 0)
        {
            lua_pushnil(L);
        }
        else
        {
            lua_rawgeti(L, _frame.ValueTable, key);
        }
    }

    private void PushSubject(int start, int end) => lua_pushlstring(L, _subject + start, (nuint)(end - start));

    /// <summary>Moves past the capture at the cursor with everything nested in it.</summary>
    private void SkipCapture()
    {
        if (!_captures[_cur].IsOpen)
        {
            _cur++;
            return;
        }
        var pending = 0;
        var i = _cur;
        while (true)
        {
            i++;
            if (_captures[i].IsClose)
            {
                if (pending-- == 0)
                {
                    break;
                }
            }
            else if (_captures[i].IsOpen)
            {
                pending++;
            }
        }
        _cur = i + 1;
    }

    /// <summary>
    /// Pushes the values of the captures nested in the one at the cursor; when there are none, or when
    /// <paramref name="addWhole"/> is set, also the whole matched text (last). Moves past the capture.
    /// </summary>
    private int PushNestedValues(bool addWhole)
    {
        var open = _captures[_cur++];
        if (open.IsFull)
        {
            PushSubject(open.Position, open.End);
            return 1;
        }
        var count = 0;
        while (!_captures[_cur].IsClose)
        {
            count += PushCapture();
        }
        if (addWhole || count == 0)
        {
            PushSubject(open.Position, _captures[_cur].Position);
            count++;
        }
        _cur++;
        return count;
    }

    private void PushOneNestedValue()
    {
        var count = PushNestedValues(addWhole: false);
        if (count > 1)
        {
            lua_pop(L, count - 1);
        }
    }

    /// <summary>Pushes the values of the capture at the cursor and moves past it; returns how many.</summary>
    private int PushCapture()
    {
        EnsureStack(4);
        if (_nesting++ > MaxNesting)
        {
            throw new NativeModuleException("subcapture nesting too deep");
        }
        var capture = _captures[_cur];
        int count;
        switch (capture.Kind)
        {
            case CaptureKind.Position:
                lua_pushinteger(L, capture.Position + 1);
                _cur++;
                count = 1;
                break;
            case CaptureKind.Const:
                PushValue(capture.Key);
                _cur++;
                count = 1;
                break;
            case CaptureKind.Arg:
                _cur++;
                if (capture.Key + MatchFrame.FixedArguments > _frame.LastArgument)
                {
                    throw new NativeModuleException($"reference to absent extra argument #{capture.Key}");
                }
                lua_pushvalue(L, (int)capture.Key + MatchFrame.FixedArguments);
                count = 1;
                break;
            case CaptureKind.Simple:
                count = PushNestedValues(addWhole: true);
                lua_rotate(L, -count, 1);
                break;
            case CaptureKind.Runtime:
                lua_rawgeti(L, _frame.DynamicValues, capture.Key);
                _cur++;
                count = 1;
                break;
            case CaptureKind.String:
            case CaptureKind.Substitution:
            {
                var mark = _textLength;
                if (capture.Kind == CaptureKind.String)
                {
                    AppendStringCapture();
                }
                else
                {
                    AppendSubstitution();
                }
                LuaStrings.Push(L, _text.AsSpan(mark, _textLength - mark));
                _textLength = mark;
                count = 1;
                break;
            }
            case CaptureKind.Group:
                if (capture.Key == 0)
                {
                    count = PushNestedValues(addWhole: false);
                }
                else
                {
                    // A named group gives its values only to back references and table captures.
                    SkipCapture();
                    count = 0;
                }
                break;
            case CaptureKind.Backref:
                count = PushBackReference();
                break;
            case CaptureKind.Table:
                PushTable();
                count = 1;
                break;
            case CaptureKind.Function:
                count = PushFunctionResults();
                break;
            case CaptureKind.Number:
                count = PushSelected();
                break;
            case CaptureKind.Query:
                count = PushQuery();
                break;
            case CaptureKind.Fold:
                PushFold();
                count = 1;
                break;
            default:
                throw new InvalidOperationException($"unexpected capture {capture.Kind}");
        }
        _nesting--;
        return count;
    }

    private int PushBackReference()
    {
        var reference = _cur;
        PushValue(_captures[reference].Key);
        var group = reference;
        while (true)
        {
            if (group-- == 0)
            {
                var name = ModuleArgs.ToText(L, -1) ?? LuaMarshal.TypeNameAt(L, -1);
                throw new NativeModuleException($"back reference '{name}' not found");
            }
            if (_captures[group].IsClose)
            {
                group = FindOpen(_captures, group);
            }
            else if (_captures[group].IsOpen)
            {
                // An enclosing capture, still open: its own values are not available yet.
                continue;
            }
            if (_captures[group].Kind != CaptureKind.Group || _captures[group].Key == 0)
            {
                continue;
            }
            PushValue(_captures[group].Key);
            var same = lua_rawequal(L, -2, -1) != 0;
            lua_pop(L, same ? 2 : 1);
            if (same)
            {
                break;
            }
        }
        _cur = group;
        var count = PushNestedValues(addWhole: false);
        _cur = reference + 1;
        return count;
    }

    private void PushTable()
    {
        lua_createtable(L, 0, 0);
        if (_captures[_cur++].IsFull)
        {
            return;
        }
        var count = 0;
        while (!_captures[_cur].IsClose)
        {
            var nested = _captures[_cur];
            if (nested.Kind == CaptureKind.Group && nested.Key != 0)
            {
                PushValue(nested.Key);
                PushOneNestedValue();
                lua_rawset(L, -3);
            }
            else
            {
                var values = PushCapture();
                for (var i = values; i > 0; i--)
                {
                    lua_rawseti(L, -(i + 1), count + i);
                }
                count += values;
            }
        }
        _cur++;
    }

    private int PushFunctionResults()
    {
        var top = lua_gettop(L);
        PushValue(_captures[_cur].Key);
        var count = PushNestedValues(addWhole: false);
        if (lua_pcall(L, count, MultipleResults, 0) != 0)
        {
            throw new LuaErrorPendingException();
        }
        return lua_gettop(L) - top;
    }

    private int PushSelected()
    {
        var index = _captures[_cur].Key;
        if (index == 0)
        {
            SkipCapture();
            return 0;
        }
        var count = PushNestedValues(addWhole: false);
        if (count < index)
        {
            throw new NativeModuleException($"no capture '{index}'");
        }
        lua_pushvalue(L, -(count - (int)index + 1));
        lua_replace(L, -(count + 1));
        lua_pop(L, count - 1);
        return 1;
    }

    private int PushQuery()
    {
        PushValue(_captures[_cur].Key);
        PushOneNestedValue();
        if (lua_getmetatable(L, -2) == 0)
        {
            lua_rawget(L, -2);
            lua_remove(L, -2);
        }
        else
        {
            // The table may index through its metatable, which can run Lua code: index it from Lua, in
            // protected mode, so an error there comes back here instead of jumping over this frame.
            lua_pop(L, 1);
            LpegModule.PushIndexer(L);
            lua_rotate(L, -3, 1);
            if (lua_pcall(L, 2, 1, 0) != StatusOk)
            {
                throw new LuaErrorPendingException();
            }
        }
        if (lua_type(L, -1) == TNil)
        {
            lua_pop(L, 1);
            return 0;
        }
        return 1;
    }

    private void PushFold()
    {
        var function = _captures[_cur].Key;
        if (_captures[_cur++].IsFull || _captures[_cur].IsClose)
        {
            throw new NativeModuleException("no initial value for fold capture");
        }
        var count = PushCapture();
        if (count == 0)
        {
            throw new NativeModuleException("no initial value for fold capture");
        }
        lua_pop(L, count - 1);
        while (!_captures[_cur].IsClose)
        {
            PushValue(function);
            lua_insert(L, -2);
            count = PushCapture();
            if (lua_pcall(L, count + 1, 1, 0) != 0)
            {
                throw new LuaErrorPendingException();
            }
        }
        _cur++;
    }

    private void Append(byte* bytes, int count)
    {
        if (_textLength + count > _text.Length)
        {
            Array.Resize(ref _text, Math.Max(_textLength + count, _text.Length * 2));
        }
        new ReadOnlySpan<byte>(bytes, count).CopyTo(_text.AsSpan(_textLength));
        _textLength += count;
    }

    private void AppendSubject(int start, int end) => Append(_subject + start, end - start);

    private void AppendByte(byte b) => Append(&b, 1);

    /// <summary>Appends the value of the capture at the cursor as text; false when it has no value.</summary>
    private bool AppendOneString(string what)
    {
        switch (_captures[_cur].Kind)
        {
            case CaptureKind.String:
                AppendStringCapture();
                return true;
            case CaptureKind.Substitution:
                AppendSubstitution();
                return true;
        }
        var count = PushCapture();
        if (count == 0)
        {
            return false;
        }
        lua_pop(L, count - 1);
        var type = lua_type(L, -1);
        if (type != TString && type != TNumber)
        {
            throw new NativeModuleException($"invalid {what} value (a {LuaMarshal.TypeNameAt(L, -1)})");
        }
        nuint length;
        var text = lua_tolstring(L, -1, &length);
        Append(text, (int)length);
        lua_pop(L, 1);
        return true;
    }

    /// <summary><c>p / "format"</c>: the format with %0 (whole match) and %1..%9 (nested values) replaced.</summary>
    private void AppendStringCapture()
    {
        PushValue(_captures[_cur].Key);
        nuint formatLength;
        var format = lua_tolstring(L, -1, &formatLength);
        lua_pop(L, 1);
        StringParts parts = default;
        var last = CollectStringParts(ref parts, 0) - 1;
        for (var i = 0; i < (int)formatLength; i++)
        {
            if (format[i] != '%')
            {
                AppendByte(format[i]);
                continue;
            }
            i++;
            var next = i < (int)formatLength ? format[i] : (byte)0;
            if (next < '0' || next > '9')
            {
                AppendByte(next);
                continue;
            }
            var index = next - '0';
            if (index > last)
            {
                throw new NativeModuleException($"invalid capture index ({index})");
            }
            if (parts[index].IsText)
            {
                AppendSubject(parts[index].Start, parts[index].End);
                continue;
            }
            var resume = _cur;
            _cur = parts[index].Capture;
            if (!AppendOneString("capture"))
            {
                throw new NativeModuleException($"no values in capture index {index}");
            }
            _cur = resume;
        }
    }

    /// <summary>
    /// Collects the parts a format can refer to: the whole match of the capture at the cursor, then its nested
    /// captures, simple captures flattened in order. Returns the number of parts; moves past the capture.
    /// </summary>
    private int CollectStringParts(ref StringParts parts, int count)
    {
        var own = count++;
        parts[own].IsText = true;
        parts[own].Start = _captures[_cur].Position;
        if (!_captures[_cur++].IsFull)
        {
            while (!_captures[_cur].IsClose)
            {
                if (count >= MaxStringCaptures)
                {
                    SkipCapture();
                }
                else if (_captures[_cur].Kind == CaptureKind.Simple)
                {
                    count = CollectStringParts(ref parts, count);
                }
                else
                {
                    parts[count].IsText = false;
                    parts[count].Capture = _cur;
                    SkipCapture();
                    count++;
                }
            }
            _cur++;
        }
        parts[own].End = _captures[_cur - 1].End;
        return count;
    }

    /// <summary><c>lpeg.Cs</c>: the matched text with each nested capture replaced by its value.</summary>
    private void AppendSubstitution()
    {
        var current = _captures[_cur].Position;
        if (_captures[_cur].IsFull)
        {
            AppendSubject(current, _captures[_cur].End);
        }
        else
        {
            _cur++;
            while (!_captures[_cur].IsClose)
            {
                var next = _captures[_cur].Position;
                AppendSubject(current, next);
                current = AppendOneString("replacement") ? _captures[_cur - 1].End : next;
            }
            AppendSubject(current, _captures[_cur].Position);
        }
        _cur++;
    }
}
