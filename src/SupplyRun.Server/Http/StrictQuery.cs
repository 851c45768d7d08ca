using System.Buffers;
using System.Text;

namespace SupplyRun.Server.Http;

/// <summary>
/// A strictly read query string: members "key=value" joined by "&amp;", keys and values
/// percent-encoded UTF-8. "+" is a plain plus sign (our senders write a space as %20). Anything
/// the reader cannot take unambiguously is refused with a short reason rather than guessed at.
/// </summary>
internal sealed class StrictQuery
{
    public const int MaxKeyLength = 64;

    // Decoded on the stack up to this many bytes; longer values borrow a pooled buffer.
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
        var members = new AllMembers(new Dictionary<string, string>(StringComparer.Ordinal));
        query = new StrictQuery(members.Read);
        return TryRead(raw, ref members, out error);
    }

    /// <summary>
    /// Reads a raw query by the same rules as <see cref="TryParse"/>, refusing what it refuses with the same reason,
    /// but keeps only the values of <paramref name="fields"/>, in their order (null when absent): the other members
    /// are checked and dropped, and no table of members is built.
    /// </summary>
    public static bool TryReadFields(ReadOnlySpan<char> raw, QueryFields fields, out string?[] values, out string error)
    {
        var members = new FieldMembers(fields);
        var ok = TryRead(raw, ref members, out error);
        values = ok ? members.Values : [];
        return ok;
    }

    private static bool TryRead<TMembers>(ReadOnlySpan<char> raw, ref TMembers members, out string error)
        where TMembers : struct, IMembers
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

            if (!TryDecode(member[(equals + 1)..], out var value, out error))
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

            if (!members.TryAdd(key, value))
            {
                error = $"repeated key '{key}'";
                return false;
            }
        }

        return true;
    }

    private static bool IsLiteral(ReadOnlySpan<char> text) => !text.ContainsAnyExcept(Literal);

    /// <summary>Where <see cref="TryRead"/> puts each decoded member; false when the key came before.</summary>
    private interface IMembers
    {
        bool TryAdd(ReadOnlySpan<char> key, string value);
    }

    private readonly struct AllMembers(Dictionary<string, string> read) : IMembers
    {
        public Dictionary<string, string> Read => read;

        public bool TryAdd(ReadOnlySpan<char> key, string value) => read.TryAdd(key.ToString(), value);
    }

    private struct FieldMembers(QueryFields fields) : IMembers
    {
        private HashSet<string>? _others;

        public string?[] Values { get; } = new string?[fields.Count];

        public bool TryAdd(ReadOnlySpan<char> key, string value)
        {
            if (fields.IndexOf(key) is not { } index)
            {
                // Members the game does not send: only their keys are kept, to refuse a repeat.
                _others ??= new HashSet<string>(StringComparer.Ordinal);
                return _others.Add(key.ToString());
            }

            if (Values[index] is not null)
            {
                return false;
            }

            Values[index] = value;
            return true;
        }
    }

    private static bool TryDecode(ReadOnlySpan<char> text, out string decoded, out string error)
    {
        decoded = "";
        error = "";
        if (IsLiteral(text))
        {
            decoded = text.ToString();
            return true;
        }

        // Each character gives at most three bytes ('%XX' gives one; a pair of surrogates four for two characters).
        var rented = text.Length > StackBytes / 3 ? ArrayPool<byte>.Shared.Rent(text.Length * 3) : null;
        try
        {
            return TryDecodeInto(text, rented ?? stackalloc byte[StackBytes], out decoded, out error);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    private static bool TryDecodeInto(ReadOnlySpan<char> text, Span<byte> bytes, out string decoded, out string error)
    {
        decoded = "";
        error = "";
        var count = 0;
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

        try
        {
            decoded = StrictUtf8.GetString(bytes[..count]);
            return true;
        }
        catch (DecoderFallbackException)
        {
            error = "percent-encoded bytes are not UTF-8";
            return false;
        }
    }

    private static int HexValue(char c) => c switch
    {
        >= '0' and <= '9' => c - '0',
        >= 'A' and <= 'F' => c - 'A' + 10,
        >= 'a' and <= 'f' => c - 'a' + 10,
        _ => -1,
    };
}
