namespace Tallowick.Rules.Model;

/// <summary>
/// A game's record as one line of text that a player can copy and paste anywhere: "TWK1:" and then
/// the record's bytes in URL-safe base64 (letters, digits, '-' and '_'). The bytes are a version
/// byte, the start (mode, seed, draws, target, level-ups, tiles joined, day, the 21 values), the
/// score, whether the game ended, the moves, and a CRC-32 of everything before it. A move is its
/// first tile in 5 bits (31: the board dealt again), a bit saying whether more tiles follow, and
/// then a 2-bit step (left, right, up, down) per tile; a step back the way the last one came, which
/// a chain can never take, ends the move. A pair costs 10 bits, a 100-move game about 190 characters.
/// </summary>
public static class ReplayText
{
    public const string Prefix = "TWK";
    public const byte Version = 1;

    /// <summary>The most entries a record may hold: far more than any game plays.</summary>
    public const int MaxEntries = 1_000_000;

    /// <summary>The longest text read, in characters.</summary>
    public const int MaxLength = 4 * MaxEntries;

    private const int DealtAgainCode = 31;

    // ---- writing --------------------------------------------------------------------------------

    /// <summary>The record's text.</summary>
    public static string Write(GameRecord record)
    {
        var w = new Writer();
        var n = w.Write(record);
        return new string(w.Chars, 0, n);
    }

    /// <summary>Writes records with buffers kept from one to the next (a game's record is written after every move).</summary>
    public sealed class Writer
    {
        private byte[] _bytes = new byte[256];
        private int _length;
        public char[] Chars = new char[512];

        /// <summary>Writes the record's text into <see cref="Chars"/>; its length.</summary>
        public int Write(GameRecord r)
        {
            _length = 0;
            Byte(Version);
            VarUInt((uint)r.Mode);
            VarUInt(ZigZag(r.Seed));
            VarUInt((uint)r.Draws);
            VarUInt((uint)r.Target);
            VarUInt((uint)r.Levels);
            VarUInt((uint)r.TotalCell);
            VarUInt((uint)r.Day);
            foreach (var v in r.Start) VarUInt((uint)v);
            VarUInt((uint)r.Score);
            Byte((byte)((r.Over ? 1 : 0) | (r.Abandoned ? 2 : 0)));
            VarUInt((uint)r.Entries);

            // The moves, packed as bits from the low end of each byte up.
            uint acc = 0;
            var bits = 0;
            void Bits(uint value, int count)
            {
                acc |= value << bits;
                bits += count;
                while (bits >= 8) { Byte((byte)acc); acc >>= 8; bits -= 8; }
            }
            foreach (var tiles in r.GetEntries())
            {
                if (tiles.IsEmpty) { Bits(DealtAgainCode, 5); continue; }
                Bits((uint)tiles[0], 5);
                Bits(tiles.Length > 1 ? 1u : 0u, 1);
                if (tiles.Length == 1) continue;
                var last = -1;
                for (var k = 1; k < tiles.Length; k++)
                {
                    last = StepOf(tiles[k - 1], tiles[k]);
                    Bits((uint)last, 2);
                }
                Bits((uint)(last ^ 1), 2);
            }
            if (bits > 0) Byte((byte)acc);

            var crc = Crc32.Of(_bytes.AsSpan(0, _length));
            Byte((byte)crc); Byte((byte)(crc >> 8)); Byte((byte)(crc >> 16)); Byte((byte)(crc >> 24));
            return ToText();
        }

        private void Byte(byte b)
        {
            if (_length == _bytes.Length) Array.Resize(ref _bytes, _bytes.Length * 2);
            _bytes[_length++] = b;
        }

        private void VarUInt(uint v)
        {
            while (v >= 0x80) { Byte((byte)(v | 0x80)); v >>= 7; }
            Byte((byte)v);
        }

        private int ToText()
        {
            var need = Prefix.Length + 2 + (_length * 4 + 2) / 3;
            if (Chars.Length < need) Chars = new char[need * 2];
            var at = 0;
            foreach (var c in Prefix) Chars[at++] = c;
            Chars[at++] = (char)('0' + Version);
            Chars[at++] = ':';
            return at + Base64Url.Encode(_bytes.AsSpan(0, _length), Chars.AsSpan(at));
        }
    }

    // Steps: 0 left, 1 right, 2 up, 3 down; a step xor 1 is its way back.
    private static int StepOf(int from, int to)
    {
        var d = to - from;
        return d switch { -1 => 0, 1 => 1, -BoardRules.Cols => 2, _ => 3 };
    }

    private static int Stepped(int from, int step)
    {
        int row = from / BoardRules.Cols, col = from % BoardRules.Cols;
        switch (step)
        {
            case 0: col--; break;
            case 1: col++; break;
            case 2: row--; break;
            default: row++; break;
        }
        return row < 0 || row >= BoardRules.Rows || col < 0 || col >= BoardRules.Cols ? -1 : row * BoardRules.Cols + col;
    }

    private static uint ZigZag(int v) => (uint)((v << 1) ^ (v >> 31));

    private static int UnZigZag(uint v) => (int)(v >> 1) ^ -(int)(v & 1);

    // ---- reading --------------------------------------------------------------------------------

    /// <summary>
    /// Reads a record from a text: the first "TWK" in it and what follows, white space left out (a
    /// pasted line may come broken over lines, or after a line of words). Null with one line in
    /// <paramref name="fault"/> for a text that is no replay, one of a later version, or a damaged one.
    /// </summary>
    public static GameRecord? Read(string text, out string? fault)
    {
        fault = null;
        if (text.Length > MaxLength) { fault = "the text is far longer than any replay"; return null; }
        var start = text.IndexOf(Prefix, StringComparison.Ordinal);
        if (start < 0) { fault = "this is not a Tallowick replay"; return null; }
        var at = start + Prefix.Length;
        var digits = at;
        while (at < text.Length && char.IsAsciiDigit(text[at])) at++;
        if (at == digits || at >= text.Length || text[at] != ':') { fault = "this is not a Tallowick replay"; return null; }
        if (at - digits > 3 || int.Parse(text.AsSpan(digits, at - digits), provider: System.Globalization.CultureInfo.InvariantCulture) != Version)
        {
            fault = "this replay was made by another version of the game";
            return null;
        }
        var body = text.AsSpan(at + 1);
        var bytes = Base64Url.Decode(body);
        if (bytes is null) { fault = "the replay text is damaged (a character that does not belong in it)"; return null; }
        if (bytes.Length < 5) { fault = "the replay text is damaged (it is cut short)"; return null; }
        var payload = bytes.AsSpan(0, bytes.Length - 4);
        var crc = (uint)(bytes[^4] | bytes[^3] << 8 | bytes[^2] << 16 | bytes[^1] << 24);
        if (Crc32.Of(payload) != crc) { fault = "the replay text is damaged (its check does not match)"; return null; }
        var r = Parse(payload);
        if (r is null) fault = "the replay text is damaged (its contents do not make a game)";
        return r;
    }

    private static GameRecord? Parse(ReadOnlySpan<byte> p)
    {
        var at = 0;
        bool Var(ReadOnlySpan<byte> b, out uint v, ref int i)
        {
            v = 0;
            for (var shift = 0; shift < 35; shift += 7)
            {
                if (i >= b.Length) return false;
                var x = b[i++];
                if (shift == 28 && x > 0x0F) return false;
                v |= (uint)(x & 0x7F) << shift;
                if ((x & 0x80) == 0) return true;
            }
            return false;
        }
        bool Int(ReadOnlySpan<byte> b, out int v, int max, ref int i)
        {
            v = 0;
            if (!Var(b, out var u, ref i) || u > (uint)max) return false;
            v = (int)u;
            return true;
        }

        if (p.IsEmpty || p[at++] != Version) return null;
        var r = new GameRecord();
        if (!Int(p, out r.Mode, 3, ref at)) return null;
        if (!Var(p, out var seed, ref at)) return null;
        r.Seed = UnZigZag(seed);
        if (!Int(p, out r.Draws, int.MaxValue, ref at)) return null;
        if (!Int(p, out r.Target, int.MaxValue, ref at) || r.Target < 20) return null;
        if (!Int(p, out r.Levels, int.MaxValue, ref at)) return null;
        if (!Int(p, out r.TotalCell, 1000, ref at)) return null;
        if (!Int(p, out r.Day, int.MaxValue, ref at)) return null;
        for (var i = 0; i < BoardRules.Count; i++)
        {
            var max = i == BoardRules.BankIndex ? TileRules.MaxBank : TileRules.MaxTile;
            if (!Int(p, out r.Start[i], max, ref at)) return null;
            if (i != BoardRules.BankIndex && r.Start[i] < 1) return null;
        }
        if (!Int(p, out r.Score, int.MaxValue, ref at)) return null;
        if (at >= p.Length) return null;
        var flags = p[at++];
        if (flags > 3) return null;
        r.Over = (flags & 1) != 0;
        r.Abandoned = (flags & 2) != 0;
        if (!Int(p, out var entries, MaxEntries, ref at)) return null;

        var bitPos = 0;
        var bitsLeft = (p.Length - at) * 8;
        var data = p[at..];
        bool Bits(ReadOnlySpan<byte> d, int count, out int value)
        {
            value = 0;
            if (bitsLeft < count) return false;
            for (var k = 0; k < count; k++)
            {
                value |= ((d[bitPos >> 3] >> (bitPos & 7)) & 1) << k;
                bitPos++;
            }
            bitsLeft -= count;
            return true;
        }
        Span<int> tiles = stackalloc int[BoardRules.Count];
        for (var e = 0; e < entries; e++)
        {
            if (!Bits(data, 5, out var first)) return null;
            if (first == DealtAgainCode) { r.AddDealtAgain(); continue; }
            if (first >= BoardRules.Count) return null;
            tiles[0] = first;
            var n = 1;
            if (!Bits(data, 1, out var more)) return null;
            if (more == 1)
            {
                var last = -1;
                while (true)
                {
                    if (!Bits(data, 2, out var step)) return null;
                    if (last >= 0 && step == (last ^ 1)) break;
                    if (n == BoardRules.Count) return null;
                    var next = Stepped(tiles[n - 1], step);
                    if (next < 0) return null;
                    tiles[n++] = next;
                    last = step;
                }
            }
            r.AddMove(tiles[..n]);
        }
        // What is left is the last byte's padding: fewer than 8 bits, all zero.
        if (bitsLeft >= 8) return null;
        while (bitsLeft-- > 0)
        {
            if (((data[bitPos >> 3] >> (bitPos & 7)) & 1) != 0) return null;
            bitPos++;
        }
        return r;
    }
}

/// <summary>URL-safe base64 without padding: letters, digits, '-' and '_'.</summary>
internal static class Base64Url
{
    private const string Alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789-_";

    public static int Encode(ReadOnlySpan<byte> bytes, Span<char> to)
    {
        var at = 0;
        var i = 0;
        for (; i + 2 < bytes.Length; i += 3)
        {
            var v = bytes[i] << 16 | bytes[i + 1] << 8 | bytes[i + 2];
            to[at++] = Alphabet[v >> 18]; to[at++] = Alphabet[(v >> 12) & 63]; to[at++] = Alphabet[(v >> 6) & 63]; to[at++] = Alphabet[v & 63];
        }
        if (bytes.Length - i == 1)
        {
            var v = bytes[i] << 16;
            to[at++] = Alphabet[v >> 18]; to[at++] = Alphabet[(v >> 12) & 63];
        }
        else if (bytes.Length - i == 2)
        {
            var v = bytes[i] << 16 | bytes[i + 1] << 8;
            to[at++] = Alphabet[v >> 18]; to[at++] = Alphabet[(v >> 12) & 63]; to[at++] = Alphabet[(v >> 6) & 63];
        }
        return at;
    }

    /// <summary>The bytes of a text, white space skipped; null for any other character that is not of the alphabet, or a length no text has.</summary>
    public static byte[]? Decode(ReadOnlySpan<char> text)
    {
        var bytes = new List<byte>(text.Length * 3 / 4 + 1);
        int acc = 0, bits = 0;
        foreach (var c in text)
        {
            int v;
            if (c is >= 'A' and <= 'Z') v = c - 'A';
            else if (c is >= 'a' and <= 'z') v = c - 'a' + 26;
            else if (c is >= '0' and <= '9') v = c - '0' + 52;
            else if (c == '-') v = 62;
            else if (c == '_') v = 63;
            else if (char.IsWhiteSpace(c)) continue;
            else return null;
            acc = (acc << 6) | v;
            bits += 6;
            if (bits >= 8)
            {
                bits -= 8;
                bytes.Add((byte)(acc >> bits));
                acc &= (1 << bits) - 1;
            }
        }
        // A text's last character leaves 2 or 4 bits over, or none; 6 never.
        if (bits == 6) return null;
        return bytes.ToArray();
    }
}

/// <summary>CRC-32 (the polynomial of zip and PNG).</summary>
internal static class Crc32
{
    private static readonly uint[] Table = MakeTable();

    private static uint[] MakeTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            t[n] = c;
        }
        return t;
    }

    public static uint Of(ReadOnlySpan<byte> bytes)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in bytes) c = Table[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
