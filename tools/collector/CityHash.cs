/*
 * Hashes a byte string to 64 bits by one of four routes chosen by its length: up to 16 bytes, up
 * to 32, up to 64, and a loop over 64-byte blocks for longer input. The routes share the small
 * mixing helpers at the end and keep no state between calls. Sums and products rely on wrapping at
 * 64 bits, so a checked context would throw. Any change to a constant, a shift or the order of
 * steps gives other hashes, and so other shards.
 */
using System.Buffers.Binary;
using System.Numerics;

namespace Chopline.Collector;

/// <summary>
/// ClickHouse's <c>cityHash64</c> of one string (CityHash64, version 1.0.2, the one the server carries),
/// so that the collector puts a record on the shard the Distributed table would.
/// </summary>
public static class CityHash
{
    private const ulong K0 = 0xc3a5c85c97cb3127;
    private const ulong K1 = 0xb492b66fbe98f273;
    private const ulong K2 = 0x9ae16a3b2f90404f;
    private const ulong K3 = 0xc949d7c7509e6557;

    public static ulong Hash64(ReadOnlySpan<byte> s)
    {
        var len = (ulong)s.Length;
        // The order of these tests matters: each route reads at fixed distances from both ends and
        // needs the minimum length the earlier tests guarantee.
        if (s.Length <= 16)
        {
            return Len0To16(s);
        }
        if (s.Length <= 32)
        {
            return Len17To32(s);
        }
        if (s.Length <= 64)
        {
            return Len33To64(s);
        }
        // The end first, then 64 bytes a turn, keeping 56 bytes of state: v, w, x, y and z.
        var x = Fetch64(s, 0);
        var y = Fetch64(s, s.Length - 16) ^ K1;
        var z = Fetch64(s, s.Length - 56) ^ K0;
        var v = WeakLen32(s, s.Length - 64, len, y);
        var w = WeakLen32(s, s.Length - 32, len * K1, K0);
        z += ShiftMix(v.Second) * K1;
        x = Rotate(z + x, 39) * K1;
        y = Rotate(y, 33) * K1;
        var at = 0;
        // Length - 1 leaves a tail of 1 to 64 bytes, already mixed in by the reads from the end
        // above. So 65 and 128 bytes take one turn, and 129 take two.
        for (var left = (s.Length - 1) & ~63; left != 0; left -= 64, at += 64)
        {
            x = Rotate(x + y + v.First + Fetch64(s, at + 16), 37) * K1;
            y = Rotate(y + v.Second + Fetch64(s, at + 48), 42) * K1;
            x ^= w.Second;
            y ^= v.First;
            z = Rotate(z ^ w.First, 33);
            // v is renewed while w still holds the last turn's pair; swapping these two lines
            // would change the hash.
            v = WeakLen32(s, at, v.Second * K1, x + w.First);
            w = WeakLen32(s, at + 32, z + w.Second, y);
            (z, x) = (x, z);
        }
        return Len16(Len16(v.First, w.First) + ShiftMix(y) * K1 + z, Len16(v.Second, w.Second) + x);
    }

    private static ulong Len0To16(ReadOnlySpan<byte> s)
    {
        var len = (ulong)s.Length;
        if (s.Length > 8)
        {
            // For 9 to 16 bytes the two reads overlap: with 10 bytes they cover 0 to 7 and 2 to 9.
            var a = Fetch64(s, 0);
            var b = Fetch64(s, s.Length - 8);
            return Len16(a, Rotate(b + len, s.Length)) ^ b;
        }
        if (s.Length >= 4)
        {
            // Held as a ulong so that the shift by 3 keeps the top bits.
            ulong a = BinaryPrimitives.ReadUInt32LittleEndian(s);
            return Len16(len + (a << 3), BinaryPrimitives.ReadUInt32LittleEndian(s[^4..]));
        }
        if (s.Length > 0)
        {
            // First, middle and last byte, which may coincide: the single byte 0x61 gives y =
            // 0x6161 and z = 1 + 0x184 = 0x185.
            var y = s[0] + ((uint)s[s.Length >> 1] << 8);
            var z = (uint)s.Length + ((uint)s[^1] << 2);
            return ShiftMix((y * K2) ^ (z * K3)) * K2;
        }
        // Empty input has a fixed hash.
        return K2;
    }

    private static ulong Len17To32(ReadOnlySpan<byte> s)
    {
        // Two words from each end cover 17 to 32 bytes, overlapping below 32.
        var a = Fetch64(s, 0) * K1;
        var b = Fetch64(s, 8);
        var c = Fetch64(s, s.Length - 8) * K2;
        var d = Fetch64(s, s.Length - 16) * K0;
        return Len16(Rotate(a - b, 43) + Rotate(c, 30) + d, a + Rotate(b ^ K3, 20) - c + (ulong)s.Length);
    }

    private static ulong Len33To64(ReadOnlySpan<byte> s)
    {
        var len = (ulong)s.Length;
        var z = Fetch64(s, 24);
        var a = Fetch64(s, 0) + (len + Fetch64(s, s.Length - 16)) * K0;
        var b = Rotate(a + z, 52);
        var c = Rotate(a, 37);
        a += Fetch64(s, 8);
        c += Rotate(a, 7);
        a += Fetch64(s, 16);
        var vf = a + z;
        var vs = b + Rotate(a, 31) + c;
        // The second pass reuses a, b, c and z for the last 32 bytes, so vf and vs have to be
        // taken before it.
        a = Fetch64(s, 16) + Fetch64(s, s.Length - 32);
        z = Fetch64(s, s.Length - 8);
        b = Rotate(a + z, 52);
        c = Rotate(a, 37);
        a += Fetch64(s, s.Length - 24);
        c += Rotate(a, 7);
        a += Fetch64(s, s.Length - 16);
        var wf = a + z;
        var ws = b + Rotate(a, 31) + c;
        var r = ShiftMix((vf + ws) * K2 + (wf + vs) * K0);
        return ShiftMix(r * K0 + vs) * K2;
    }

    /// <summary>
    /// Mixes the 32 bytes from at into the seeds a and b; the caller ensures that many remain.
    /// </summary>
    private static (ulong First, ulong Second) WeakLen32(ReadOnlySpan<byte> s, int at, ulong a, ulong b)
    {
        var w = Fetch64(s, at);
        var x = Fetch64(s, at + 8);
        var y = Fetch64(s, at + 16);
        var z = Fetch64(s, at + 24);
        a += w;
        b = Rotate(b + a + z, 21);
        // Saved before x and y are added, since the second result needs a with only w in it.
        var c = a;
        a += x;
        a += y;
        b += Rotate(a, 44);
        return (a + z, b + c);
    }

    /// <summary>
    /// Not symmetric: v enters a second time, so swapping the arguments generally changes the
    /// result.
    /// </summary>
    private static ulong Len16(ulong u, ulong v)
    {
        const ulong Mul = 0x9ddfea08eb382d69;
        var a = (u ^ v) * Mul;
        a ^= a >> 47;
        var b = (v ^ a) * Mul;
        b ^= b >> 47;
        return b * Mul;
    }

    /// <summary>
    /// Little-endian on any machine; throws when fewer than 8 bytes remain.
    /// </summary>
    private static ulong Fetch64(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadUInt64LittleEndian(s[at..]);

    private static ulong Rotate(ulong value, int shift) => BitOperations.RotateRight(value, shift);

    /// <summary>
    /// Folds the top 17 bits onto the lowest 17.
    /// </summary>
    private static ulong ShiftMix(ulong value) => value ^ (value >> 47);
}
