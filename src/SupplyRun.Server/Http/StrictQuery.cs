using System.Buffers;
using System.Text;
using System.Text.Unicode;

namespace SupplyRun.Server.Http;

/// <summary>
/// A strictly read query string: members "key=value" joined by "&amp;", keys and values
/// percent-encoded UTF-8. "+" is a plain plus sign (our senders write a space as %20). Anything
/// the reader cannot take unambiguously is refused with a short reason rather than guessed at.
/// </summary>
internal sealed class StrictQuery
{
    public const int MaxKeyLength = 64;

    // Keys are decoded on the stack up to this many bytes; longer ones borrow a pooled buffer.
    private const int StackBytes = 768;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    // Characters that decode to themselves; a text made only of these needs no decoding work.
    private static readonly SearchValues<char> Literal = SearchValues.Create(
        "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-._~!$'()*+,;:@/?");

    private readonly Dictionary<string, string> _members;

    private StrictQuery(Dictionary<string, string> members)
    {
        _members = members;
    }

    public IReadOnlyCollection<string> Keys => _members.Keys;

    public string? this[string key] => _members.GetValueOrDefault(key);

    /// <summary>
    /// Reads a raw query (without its leading "?") of at most <see cref="RawQuery.MaxLength"/> characters.
    /// On failure <paramref name="error"/> says why.
    /// </summary>
    public static bool TryParse(ReadOnlySpan<char> raw, out StrictQuery query, out string error)
    {
        var scratch = ArrayPool<byte>.Shared.Rent(DecodedBound(raw));
        try
        {
            var members = new AllMembers(new Dictionary<string, string>(StringComparer.Ordinal), scratch);
            query = new StrictQuery(members.Read);
            return TryRead(raw, ref members, out error);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scratch);
        }
    }

    /// <summary>Bytes that every value of <paramref name="raw"/> decodes to, at most: room for <see cref="TryReadFields"/>.</summary>
    public static int DecodedBound(ReadOnlySpan<char> raw) => Math.Min(raw.Length, RawQuery.MaxLength + 1) * 3;

    /// <summary>
    /// Reads a raw query by the same rules as <see cref="TryParse"/>, refusing what it refuses with the same reason,
    /// but keeps only the values of <paramref name="fields"/>: each decoded as UTF-8 into <paramref name="utf8"/>
    /// (at least <see cref="DecodedBound"/> bytes), its place in <paramref name="places"/> in the fields' order (length
    /// -1 when absent). The other members are checked and dropped; no string is made for a value.
    /// </summary>
    public static bool TryReadFields(ReadOnlySpan<char> raw, QueryFields fields, Span<byte> utf8, Span<(int Start, int Length)> places, out string error)
    {
        places[..fields.Count].Fill((0, -1));
        var members = new FieldMembers(fields, utf8, places);
        return TryRead(raw, ref members, out error);
    }

    private static bool TryRead<TMembers>(ReadOnlySpan<char> raw, ref TMembers members, out string error)
        where TMembers : struct, IMembers, allows ref struct
    {
        error = "";
        if (raw.Length > RawQuery.MaxLength)
        {
            error = "query too long";
            return false;
        }

        if (raw.Length == 0)
        {
            return true;
        }

        foreach (var range in raw.Split('&'))
        {
            var member = raw[range];
            var equals = member.IndexOf('=');
            if (equals < 0)
            {
                error = member.IsEmpty ? "empty query member" : "query member without '='";
                return false;
            }

            // A key made of literal characters is its own decoding: looked up as it stands, with no copy.
            var rawKey = member[..equals];
            string? decodedKey = null;
            if (!IsLiteral(rawKey) && !TryDecode(rawKey, out decodedKey, out error))
            {
                return false;
            }

            var room = members.Room;
            if (!TryDecodeInto(member[(equals + 1)..], room, out var length, out error))
            {
                return false;
            }

            var key = decodedKey is null ? rawKey : decodedKey.AsSpan();
            if (key.Length == 0)
            {
                error = "empty key";
                return false;
            }

            if (key.Length > MaxKeyLength)
            {
                error = "key too long";
                return false;
            }

            if (!members.TryAdd(key, room[..length]))
            {
                error = $"repeated key '{key}'";
                return false;
            }
        }

        return true;
    }

    private static bool IsLiteral(ReadOnlySpan<char> text) => !text.ContainsAnyExcept(Literal);

    /// <summary>Where <see cref="TryRead"/> puts each decoded member.</summary>
    private interface IMembers
    {
        /// <summary>Where the next value is decoded (UTF-8): room for every value left in the query.</summary>
        Span<byte> Room { get; }

        /// <summary>Keeps the value just decoded at the start of <see cref="Room"/>; false when the key came before.</summary>
        bool TryAdd(ReadOnlySpan<char> key, ReadOnlySpan<byte> value);
    }

    private readonly struct AllMembers(Dictionary<string, string> read, byte[] scratch) : IMembers
    {
        public Dictionary<string, string> Read => read;

        public Span<byte> Room => scratch;

        public bool TryAdd(ReadOnlySpan<char> key, ReadOnlySpan<byte> value) => read.TryAdd(key.ToString(), Encoding.UTF8.GetString(value));
    }

    private ref struct FieldMembers(QueryFields fields, Span<byte> utf8, Span<(int Start, int Length)> places) : IMembers
    {
        private readonly Span<byte> _utf8 = utf8;
        private readonly Span<(int Start, int Length)> _places = places;
        private int _used;
        private HashSet<string>? _others;

        public readonly Span<byte> Room => _utf8[_used..];

        public bool TryAdd(ReadOnlySpan<char> key, ReadOnlySpan<byte> value)
        {
            if (fields.IndexOf(key) is not { } index)
            {
                // Members the game does not send: only their keys are kept, to refuse a repeat.
                _others ??= new HashSet<string>(StringComparer.Ordinal);
                return _others.Add(key.ToString());
            }

            if (_places[index].Length >= 0)
            {
                return false;
            }

            _places[index] = (_used, value.Length);
            _used += value.Length;
            return true;
        }
    }

    /// <summary>Decodes a key (or any short text) to a string.</summary>
    private static bool TryDecode(ReadOnlySpan<char> text, out string decoded, out string error)
    {
        decoded = "";
        var bound = DecodedBound(text);
        var rented = bound > StackBytes ? ArrayPool<byte>.Shared.Rent(bound) : null;
        try
        {
            Span<byte> bytes = rented ?? stackalloc byte[StackBytes];
            if (!TryDecodeInto(text, bytes, out var length, out error))
            {
                return false;
            }

            decoded = Encoding.UTF8.GetString(bytes[..length]);
            return true;
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>
    /// Decodes percent-encoded text into its UTF-8 bytes (at most three a character: '%XX' gives one, a pair of
    /// surrogates four for two characters), refusing what is not well-formed.
    /// </summary>
    private static bool TryDecodeInto(ReadOnlySpan<char> text, Span<byte> bytes, out int count, out string error)
    {
        error = "";
        if (IsLiteral(text))
        {
            // Literal characters are ASCII: each is its own byte.
            count = Encoding.ASCII.GetBytes(text, bytes);
            return true;
        }

        count = 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '%')
            {
                var high = i + 1 < text.Length ? HexValue(text[i + 1]) : -1;
                var low = i + 2 < text.Length ? HexValue(text[i + 2]) : -1;
                if (high < 0 || low < 0)
                {
                    error = "invalid percent-encoding";
                    return false;
                }

                bytes[count++] = (byte)((high << 4) | low);
                i += 2;
            }
            else if (c < 0x20 || c == 0x7F)
            {
                // Only percent-encoded: a raw CR or TAB in a request target is a broken or forged request.
                error = "control character in query";
                return false;
            }
            else if (c < 0x80)
            {
                bytes[count++] = (byte)c;
            }
            else
            {
                // A raw non-ASCII character stands for its UTF-8 form; a lone surrogate is refused.
                var length = char.IsHighSurrogate(c) && i + 1 < text.Length ? 2 : 1;
                try
                {
                    count += StrictUtf8.GetBytes(text.Slice(i, length), bytes[count..]);
                }
                catch (EncoderFallbackException)
                {
                    error = "invalid character";
                    return false;
                }

                i += length - 1;
            }
        }

        if (!Utf8.IsValid(bytes[..count]))
        {
            error = "percent-encoded bytes are not UTF-8";
            return false;
        }

        return true;
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'A' and <= 'F' => c - 'A' + 10,
        >= 'a' and <= 'f' => c - 'a' + 10,
        _ => -1,
    };
}
