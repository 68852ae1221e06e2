using System.Buffers.Binary;
using System.Text;

namespace Kickabout;

/// <summary>
/// Reads a message from the peer, little-endian. Every read checks that its bytes are there first; a
/// read past the end gives a zero value and marks the reader failed with the reason, so a decoder reads
/// all its fields and then looks at <see cref="Ok"/> once, and nothing a stranger sends can throw.
/// </summary>
public ref struct NetReader
{
    readonly ReadOnlySpan<byte> data;
    int pos;

    public NetReader(ReadOnlySpan<byte> data) { this.data = data; pos = 0; Why = null; }

    /// <summary>Why the first failed read failed; none while every read succeeded.</summary>
    public string? Why { get; private set; }
    public readonly bool Ok => Why == null;
    public readonly int Position => pos;
    public readonly int Remaining => data.Length - pos;

    /// <summary>Marks the message bad (for a value check a decoder makes on what it read).</summary>
    public void Reject(string why) => Why ??= why;

    bool Need(int n, string what)
    {
        if (Why != null) return false;
        if (data.Length - pos >= n) return true;
        Why = "ends before its " + what;
        return false;
    }

    public byte Byte(string what = "byte")
    {
        if (!Need(1, what)) return 0;
        return data[pos++];
    }

    public sbyte SByte(string what = "byte") => (sbyte)Byte(what);
    public bool Bool(string what = "flag") => Byte(what) != 0;

    public short Int16(string what = "number")
    {
        if (!Need(2, what)) return 0;
        short v = BinaryPrimitives.ReadInt16LittleEndian(data[pos..]);
        pos += 2;
        return v;
    }

    public ushort UInt16(string what = "number") => (ushort)Int16(what);

    public int Int32(string what = "number")
    {
        if (!Need(4, what)) return 0;
        int v = BinaryPrimitives.ReadInt32LittleEndian(data[pos..]);
        pos += 4;
        return v;
    }

    public float Float(string what = "number")
    {
        if (!Need(4, what)) return 0;
        float v = BinaryPrimitives.ReadSingleLittleEndian(data[pos..]);
        pos += 4;
        return v;
    }

    /// <summary>
    /// A varint byte count then UTF-8. A count longer than five groups, beyond 31 bits, or beyond the
    /// bytes left is refused before anything is allocated; bad UTF-8 reads as replacement characters.
    /// </summary>
    public string String(string what = "text")
    {
        if (!TextLength(what, out int n)) return "";
        var s = Encoding.UTF8.GetString(data.Slice(pos, n));
        pos += n;
        return s;
    }

    /// <summary>A text's varint byte count, checked against what is left; false (with the reason) when it cannot be.</summary>
    bool TextLength(string what, out int length)
    {
        length = 0;
        if (Why != null) return false;
        uint n = 0;
        for (int shift = 0; ; shift += 7)
        {
            if (shift > 28) { Why = "has a bad length in its " + what; return false; }
            if (!Need(1, what)) return false;
            byte b = data[pos++];
            n |= (uint)(b & 0x7F) << shift;
            if ((b & 0x80) == 0) break;
        }
        if (n > int.MaxValue || n > (uint)(data.Length - pos)) { Why = "ends before its " + what; return false; }
        length = (int)n;
        return true;
    }

    /// <summary>
    /// A text that is usually one of <paramref name="known"/> (plain ASCII words): the known instance
    /// comes back without a new string; anything else is read as any text.
    /// </summary>
    public string String(IReadOnlyList<string> known, string what = "text")
    {
        int start = pos;
        if (!TextLength(what, out int n)) return "";
        var bytes = data.Slice(pos, n);
        // By index: a foreach over the interface would allocate its enumerator every snapshot.
        for (int j = 0; j < known.Count; j++)
        {
            var k = known[j];
            if (k.Length != bytes.Length) continue;
            int i = 0;
            while (i < k.Length && k[i] == bytes[i]) i++;
            if (i == k.Length) { pos += n; return k; }
        }
        pos = start;
        return String(what);
    }

    public Vec3 V3(string what = "position") => new(Float(what), Float(what), Float(what));

    /// <summary>
    /// Four int16 over 32767, made unit length again; a rotation whose components are all (nearly) zero has
    /// no direction to keep and reads as the identity.
    /// </summary>
    public Quat Q(string what = "rotation")
    {
        float x = Int16(what) / 32767f, y = Int16(what) / 32767f, z = Int16(what) / 32767f, w = Int16(what) / 32767f;
        float l = MathF.Sqrt(x * x + y * y + z * z + w * w);
        return l > 0.0001f ? new Quat(x / l, y / l, z / l, w / l) : Quat.identity;
    }
}
