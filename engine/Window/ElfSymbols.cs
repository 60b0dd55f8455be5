using System.Buffers.Binary;
using System.Text;

namespace Chopline.Engine.Window;

/// <summary>Reads the values of named symbols from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const int SymbolTableType = 2;
    private const int SymbolSize = 24;

    /// <summary>The value of each name found; a name that is absent, or a file that is stripped, unreadable or not ELF, gives none.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }
        var elf = file.AsSpan();
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1)
        {
            return found;
        }
        try
        {
            var sections = (int)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
            var entrySize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
            var count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
            var wanted = names.Select(n => (Name: n, Bytes: Encoding.ASCII.GetBytes(n))).ToArray();
            for (var i = 0; i < count; i++)
            {
                var section = elf.Slice(sections + (i * entrySize), entrySize);
                if (BinaryPrimitives.ReadUInt32LittleEndian(section[4..]) != SymbolTableType)
                {
                    continue;
                }
                var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(section[40..]);
                var strings = Contents(elf, elf.Slice(sections + (link * entrySize), entrySize));
                var symbols = Contents(elf, section);
                for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
                {
                    var symbol = symbols.Slice(at, SymbolSize);
                    var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    var name = strings[(int)BinaryPrimitives.ReadUInt32LittleEndian(symbol)..];
                    foreach (var (text, bytes) in wanted)
                    {
                        if (value != 0 && name.Length > bytes.Length && name[bytes.Length] == 0 && name.StartsWith(bytes))
                        {
                            found[text] = value;
                        }
                    }
                }
            }
        }
        catch (ArgumentOutOfRangeException)
        {
            // A truncated or damaged file: its offsets point outside it.
            found.Clear();
        }
        return found;
    }

    private static ReadOnlySpan<byte> Contents(ReadOnlySpan<byte> elf, ReadOnlySpan<byte> section) =>
        elf.Slice((int)BinaryPrimitives.ReadUInt64LittleEndian(section[24..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(section[32..]));
}
