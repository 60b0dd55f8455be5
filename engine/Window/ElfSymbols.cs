using System.Buffers.Binary;
using System.Text;

namespace Chopline.Engine.Window;

/// <summary>Reads the values of named symbols from the full symbol table of a 64-bit little-endian ELF file.</summary>
internal static class ElfSymbols
{
    private const uint SymbolTableType = 2;
    private const int SymbolSize = 24;

    /// <summary>The value of each name found; a name that is absent, or a file that is stripped, unreadable or not ELF, gives none.</summary>
    public static Dictionary<string, ulong> Find(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        var (file, headers) = Sections(path, SymbolTableType);
        var elf = file.AsSpan();
        try
        {
            var wanted = names.Select(n => (Name: n, Bytes: Encoding.ASCII.GetBytes(n))).ToArray();
            foreach (var (header, strings) in headers)
            {
                var symbols = Contents(elf, header);
                var symbolNames = Contents(elf, strings);
                for (var at = 0; at + SymbolSize <= symbols.Length; at += SymbolSize)
                {
                    var symbol = symbols.Slice(at, SymbolSize);
                    var value = BinaryPrimitives.ReadUInt64LittleEndian(symbol[8..]);
                    var name = symbolNames[(int)BinaryPrimitives.ReadUInt32LittleEndian(symbol)..];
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

    /// <summary>
    /// The values of the names found in a listing of symbols as nm prints it (a hexadecimal value, a type
    /// letter and a name a line), where the symbol table of a stripped library was kept; none where the
    /// listing is missing or unreadable, and a line that is not such a line is passed over.
    /// </summary>
    public static Dictionary<string, ulong> FindListed(string path, IReadOnlyCollection<string> names)
    {
        var found = new Dictionary<string, ulong>();
        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return found;
        }
        foreach (var line in lines)
        {
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length == 3 && names.Contains(fields[2]) && ulong.TryParse(fields[0], System.Globalization.NumberStyles.AllowHexSpecifier, null, out var value) && value != 0)
            {
                found[fields[2]] = value;
            }
        }
        return found;
    }

    /// <summary>
    /// The file and its section headers of one type, each with the header of the section it links to; none for
    /// a file that is unreadable, damaged or not 64-bit little-endian ELF.
    /// </summary>
    private static (byte[] File, List<(int Header, int Linked)> Headers) Sections(string path, uint type)
    {
        var headers = new List<(int, int)>();
        byte[] file;
        try
        {
            file = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return ([], headers);
        }
        var elf = file.AsSpan();
        if (elf.Length < 64 || !elf[..4].SequenceEqual("\u007fELF"u8) || elf[4] != 2 || elf[5] != 1)
        {
            return (file, headers);
        }
        var sections = (int)BinaryPrimitives.ReadUInt64LittleEndian(elf[0x28..]);
        var entrySize = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3A..]);
        var count = BinaryPrimitives.ReadUInt16LittleEndian(elf[0x3C..]);
        var end = sections + ((long)count * entrySize);
        if (sections <= 0 || entrySize < 64 || end > file.Length)
        {
            return (file, headers);
        }
        for (var i = 0; i < count; i++)
        {
            var header = sections + (i * entrySize);
            if (BinaryPrimitives.ReadUInt32LittleEndian(elf[(header + 4)..]) == type)
            {
                var link = (int)BinaryPrimitives.ReadUInt32LittleEndian(elf[(header + 40)..]);
                headers.Add((header, link < count ? sections + (link * entrySize) : header));
            }
        }
        return (file, headers);
    }

    private static ReadOnlySpan<byte> Contents(ReadOnlySpan<byte> elf, int header) =>
        elf.Slice((int)BinaryPrimitives.ReadUInt64LittleEndian(elf[(header + 24)..]), (int)BinaryPrimitives.ReadUInt64LittleEndian(elf[(header + 32)..]));
}
