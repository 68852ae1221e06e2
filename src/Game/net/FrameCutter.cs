namespace Kickabout;

/// <summary>
/// Cuts the reliable stream into frames: a 16-bit little-endian length, then that many body bytes;
/// a length of 0 is a keepalive and is never delivered. Bytes arrive in whatever pieces the line gives,
/// so a frame (or its prefix) may be split anywhere, and the rest waits in the buffer for the next read.
/// Kept apart from the sockets so the cutting can be tested and fuzzed on plain bytes.
/// </summary>
public sealed class FrameCutter
{
    public const int Capacity = 65536;
    /// <summary>The longest body a frame can carry: the receiver needs the prefix and the whole body in its buffer.</summary>
    public const int MaxBody = Capacity - 2;
    public const string TooLong = "frame too long";

    readonly byte[] buf = new byte[Capacity];
    int len;

    /// <summary>Bytes received and not yet cut into frames.</summary>
    public int Length => len;

    /// <summary>Where the next read goes (never empty unless a frame could never fit; see <see cref="Cut"/>).</summary>
    public byte[] Buffer => buf;
    public int FreeAt => len;
    public int Free => Capacity - len;

    public void Reset() => len = 0;

    /// <summary>
    /// Takes <paramref name="n"/> bytes just read into <see cref="Buffer"/> at <see cref="FreeAt"/> and
    /// cuts every complete frame into <paramref name="into"/>, oldest first. False, with the reason, when
    /// the waiting frame announces a body longer than the buffer can ever hold: waiting for it would
    /// stall the link for good.
    /// </summary>
    public bool Cut(int n, Queue<byte[]> into, out string why, Func<int, byte[]>? rent = null)
    {
        len += n;
        int at = 0;
        why = "";
        bool ok = true;
        while (len - at >= 2)
        {
            int l = buf[at] | buf[at + 1] << 8;
            if (l > MaxBody) { ok = false; why = TooLong; break; }
            if (len - at - 2 < l) break;
            if (l > 0)
            {
                var body = rent?.Invoke(l) ?? new byte[l];
                buf.AsSpan(at + 2, l).CopyTo(body);
                into.Enqueue(body);
            }
            at += l + 2;
        }
        if (at > 0)
        {
            buf.AsSpan(at, len - at).CopyTo(buf);
            len -= at;
        }
        return ok;
    }

    /// <summary>Copies bytes in as far as they fit and cuts them (for tests and the fuzz harness; the link reads in place).</summary>
    public bool Feed(ReadOnlySpan<byte> bytes, Queue<byte[]> into, out string why)
    {
        why = "";
        while (bytes.Length > 0)
        {
            int n = Math.Min(bytes.Length, Free);
            if (n == 0) { why = TooLong; return false; }
            bytes[..n].CopyTo(buf.AsSpan(len));
            bytes = bytes[n..];
            if (!Cut(n, into, out why)) return false;
        }
        return true;
    }

    /// <summary>Writes one frame (prefix and body) into <paramref name="dst"/>, which must hold body + 2 bytes.</summary>
    public static int Frame(ReadOnlySpan<byte> body, Span<byte> dst)
    {
        dst[0] = (byte)body.Length;
        dst[1] = (byte)(body.Length >> 8);
        body.CopyTo(dst[2..]);
        return body.Length + 2;
    }
}
