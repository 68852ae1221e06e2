using System.Buffers.Binary;
using System.Text;

namespace Kickabout;

/// <summary>
/// Builds one game message at a time, little-endian, into a buffer that is emptied rather than
/// reallocated: the link copies the bytes when they are sent, so the next message can reuse it at once.
/// </summary>
public sealed class NetWriter
{
    byte[] buf;
    int len;

    public NetWriter(int capacity = 4096) { buf = new byte[Math.Max(16, capacity)]; }

    /// <summary>The message built so far: the first <see cref="Length"/> bytes of <see cref="Buffer"/>.</summary>
    public byte[] Buffer => buf;
    public int Length => len;
    public ReadOnlySpan<byte> Written => buf.AsSpan(0, len);

    /// <summary>Empties the buffer and writes the message code, ready for the body.</summary>
    public NetWriter Begin(Kickabout.Msg m)
    {
        len = 0;
        return Byte((byte)m);
    }

    public void Clear() => len = 0;

    Span<byte> Take(int n)
    {
        if (len + n > buf.Length) Array.Resize(ref buf, Math.Max(buf.Length * 2, len + n));
        var s = buf.AsSpan(len, n);
        len += n;
        return s;
    }

    public NetWriter Byte(byte v) { Take(1)[0] = v; return this; }
    public NetWriter SByte(sbyte v) { Take(1)[0] = (byte)v; return this; }
    public NetWriter Bool(bool v) { Take(1)[0] = v ? (byte)1 : (byte)0; return this; }
    public NetWriter Int16(short v) { BinaryPrimitives.WriteInt16LittleEndian(Take(2), v); return this; }
    public NetWriter UInt16(ushort v) { BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v); return this; }
    public NetWriter Int32(int v) { BinaryPrimitives.WriteInt32LittleEndian(Take(4), v); return this; }
    public NetWriter Float(float v) { BinaryPrimitives.WriteSingleLittleEndian(Take(4), v); return this; }

    /// <summary>The UTF-8 byte count as a 7-bit-group varint, low group first, then the bytes.</summary>
    public NetWriter String(string? s)
    {
        s ??= "";
        int n = Encoding.UTF8.GetByteCount(s);
        uint v = (uint)n;
        while (v >= 0x80)
        {
            Byte((byte)(v | 0x80));
            v >>= 7;
        }
        Byte((byte)v);
        Encoding.UTF8.GetBytes(s, Take(n));
        return this;
    }

    public NetWriter V3(Vec3 v) => Float(v.x).Float(v.y).Float(v.z);

    /// <summary>
    /// Each component times 32767, cut toward zero. A component a rounding error above 1 would make
    /// 32768, which wraps to -32768 and turns the rotation inside out, so the product is held to ±32767.
    /// </summary>
    public NetWriter Q(Quat q) => Int16(QComponent(q.x)).Int16(QComponent(q.y)).Int16(QComponent(q.z)).Int16(QComponent(q.w));

    internal static short QComponent(float c)
    {
        float v = c * 32767f;
        if (!(v > -32767f)) return v < 0 ? (short)-32767 : (short)0; // below the range, or NaN
        if (v > 32767f) return 32767;
        return (short)v;
    }
}
