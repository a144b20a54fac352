/*
 * Packs named files into one byte array and reads them back in the same order, so a single fuzz
 * input can carry a whole set.
 */
using System.Text;

namespace Rollaway.Fuzz;

/// <summary>Several files in one fuzz input (a scene with the templates it uses): [count] then [name length][name][size][bytes] each.</summary>
public static class FileSet
{
    public static byte[] Pack(IReadOnlyList<(string Name, byte[] Bytes)> files)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The count is a single byte, so a set may hold at most 255 files.
        w.Write((byte)files.Count);
        foreach (var (name, bytes) in files)
        {
            var n = Encoding.UTF8.GetBytes(name);
            // The length counts UTF-8 bytes, not characters, and must fit 16 bits. One file "a" of
            // 3 bytes packs to 1 + 2 + 1 + 4 + 3 = 11 bytes.
            w.Write((ushort)n.Length); w.Write(n);
            w.Write(bytes.Length); w.Write(bytes);
        }
        w.Flush();
        return ms.ToArray();
    }

    public static List<(string Name, byte[] Bytes)> Unpack(byte[] input)
    {
        var list = new List<(string, byte[])>();
        using var r = new BinaryReader(new MemoryStream(input));
        int count = r.ReadByte();
        for (int i = 0; i < count; i++)
        {
            // On cut input a missing length field throws, but ReadBytes returns what is left, so
            // the last name or file may come out short.
            var name = Encoding.UTF8.GetString(r.ReadBytes(r.ReadUInt16()));
            list.Add((name, r.ReadBytes(r.ReadInt32())));
        }
        return list;
    }
}
