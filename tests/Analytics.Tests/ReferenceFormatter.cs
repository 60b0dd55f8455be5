using System.Runtime.Serialization.Formatters.Binary;

namespace Tallowin.Analytics.Tests;

/// <summary>The runtime's own [MS-NRBF] writer and reader, the oracle for the analytics files.</summary>
internal static class ReferenceFormatter
{
#pragma warning disable SYSLIB0011
    public static byte[] Write(object graph)
    {
        using var stream = new MemoryStream();
        new BinaryFormatter().Serialize(stream, graph);
        return stream.ToArray();
    }

    public static object Read(byte[] bytes) => new BinaryFormatter().Deserialize(new MemoryStream(bytes));
#pragma warning restore SYSLIB0011
}
