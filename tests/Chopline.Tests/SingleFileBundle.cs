namespace Chopline.Tests;

/// <summary>
/// The files a .NET single-file executable carries, read from the manifest its host finds at start: where the
/// manifest is, the host reads nothing else, so this is what the game has to load from.
/// </summary>
public sealed class SingleFileBundle
{
    // The host's own marker: the manifest's offset sits in the eight bytes before it.
    private static readonly byte[] Marker =
    {
        0x8b, 0x12, 0x02, 0xb9, 0x6a, 0x61, 0x20, 0x38, 0x72, 0x7b, 0x93, 0x02, 0x14, 0xd7, 0xa0, 0x32,
        0x13, 0xf5, 0xb9, 0xe6, 0xef, 0xae, 0x33, 0x18, 0xee, 0x3b, 0x2d, 0xce, 0x24, 0xb3, 0x6a, 0xae,
    };

    private readonly byte[] image;
    private readonly Dictionary<string, (long Offset, long Size)> files = new(StringComparer.Ordinal);

    private SingleFileBundle(byte[] image) => this.image = image;

    public IReadOnlyCollection<string> Names => files.Keys;

    /// <summary>The bundle in the executable, or null where the executable carries none.</summary>
    public static SingleFileBundle? Read(string executable)
    {
        var image = System.IO.File.ReadAllBytes(executable);
        var marker = image.AsSpan().IndexOf(Marker);
        if (marker < 8)
        {
            return null;
        }
        var bundle = new SingleFileBundle(image);
        using var reader = new BinaryReader(new MemoryStream(image));
        reader.BaseStream.Position = BitConverter.ToInt64(image, marker - 8);
        if (reader.BaseStream.Position == 0)
        {
            // The marker in a host that was never bundled.
            return null;
        }
        var major = reader.ReadUInt32();
        reader.ReadUInt32();
        var count = reader.ReadInt32();
        reader.ReadString();
        // Offsets and sizes of the dependency and runtime files, and the flags.
        reader.BaseStream.Position += 5 * sizeof(long);
        for (var i = 0; i < count; i++)
        {
            var offset = reader.ReadInt64();
            var size = reader.ReadInt64();
            var compressed = major >= 6 ? reader.ReadInt64() : 0;
            reader.ReadByte();
            var name = reader.ReadString();
            if (compressed != 0)
            {
                throw new NotSupportedException($"{name} is compressed in the bundle");
            }
            bundle.files[name] = (offset, size);
        }
        return bundle;
    }

    public byte[] File(string name)
    {
        var (offset, size) = files[name];
        return image.AsSpan((int)offset, (int)size).ToArray();
    }
}
