/*
 * Walks an MP4 file in memory as records that hold an offset and a size into one shared byte
 * array, so that tests can reach a nested box by its type names and read its big-endian fields
 * without copying.
 */
using System.Buffers.Binary;
using System.Text;

namespace PublisherBackend.Tests;

/// <summary>A reader of MP4 box trees, enough to check the files the backend writes.</summary>
internal sealed record Mp4Box(string Type, int Offset, int Size, byte[] File)
{
    private static readonly HashSet<string> Containers = ["moov", "trak", "mdia", "minf", "dinf", "stbl"];

    public ReadOnlySpan<byte> Payload => File.AsSpan(Offset + 8, Size - 8);

    public List<Mp4Box> Children => Containers.Contains(Type) ? ReadAll(File, Offset + 8, Offset + Size) : [];

    public static List<Mp4Box> ReadAll(byte[] file, int start, int end)
    {
        var boxes = new List<Mp4Box>();
        var at = start;
        while (at < end)
        {
            var size = (int)BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan(at));
            // The size includes the 8-byte header, so a smaller one is invalid, and zero would
            // keep the loop in place. A value that turned negative in the cast is caught here too.
            if (size < 8 || at + size > end) throw new FormatException($"box at {at} has size {size}, past {end}");
            boxes.Add(new Mp4Box(Encoding.ASCII.GetString(file, at + 4, 4), at, size, file));
            at += size;
        }
        return boxes;
    }

    public Mp4Box Find(params string[] path)
    {
        var box = this;
        // Single makes a missing box fail the lookup, and a repeated one as well.
        foreach (var type in path) box = box.Children.Single(c => c.Type == type);
        return box;
    }

    public uint U32(int payloadOffset) => BinaryPrimitives.ReadUInt32BigEndian(Payload[payloadOffset..]);
}
