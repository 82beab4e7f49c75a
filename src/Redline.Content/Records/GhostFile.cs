using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Redline.Platform.Storage;

namespace Redline.Content.Records;

/// <summary>
/// A recorded run: the car's pose at every physics step from the start (sample 0, still on the grid) to
/// the finish. Arrays are sized once, so recording in a race allocates nothing.
/// </summary>
public sealed class GhostTrace
{
    public GhostTrace(int capacity)
    {
        Positions = new Vector3[capacity];
        Rotations = new Quaternion[capacity];
    }

    public Vector3[] Positions { get; }
    public Quaternion[] Rotations { get; }
    public int Count { get; private set; }
    public int Capacity => Positions.Length;
    public bool Full => Count >= Capacity;
    /// <summary>The car the run was driven in, as its name reads in the roster.</summary>
    public string Car { get; set; } = "";

    public void Clear() => Count = 0;

    /// <summary>Adds one pose; beyond the capacity the run is no longer recorded (false).</summary>
    public bool Add(Vector3 position, Quaternion rotation)
    {
        if (Count >= Positions.Length) return false;
        Positions[Count] = position;
        Rotations[Count] = rotation;
        Count++;
        return true;
    }
}

/// <summary>
/// The ghost file of one track and mode: little-endian binary, "RLGH", version, sample count, the track,
/// mode and car it belongs to, then one 20-byte pose per physics step (position as three floats, rotation
/// as four 16-bit fixed-point numbers, within 0.01° of the original) and an FNV-1a checksum of all of it.
/// A three-minute run (9000 steps) takes about 180 kB.
/// </summary>
public static class GhostFile
{
    public const string Extension = ".ghost";
    public const ushort Version = 1;
    public const int SampleBytes = 20;
    /// <summary>Fifteen minutes of steps: a longer run keeps no ghost. Keeps every file under the data folder's read limit.</summary>
    public const int MaxSamples = 45000;
    private static ReadOnlySpan<byte> Magic => "RLGH"u8;

    public static byte[] Encode(GhostTrace trace, string track, int mode)
    {
        var trackBytes = Short(track);
        var carBytes = Short(trace.Car);
        int n = Math.Min(trace.Count, MaxSamples);
        int size = 4 + 2 + 2 + 4 + 1 + trackBytes.Length + 1 + 1 + carBytes.Length + n * SampleBytes + 4;
        var b = new byte[size];
        var s = b.AsSpan();
        Magic.CopyTo(s);
        BinaryPrimitives.WriteUInt16LittleEndian(s[4..], Version);
        BinaryPrimitives.WriteUInt16LittleEndian(s[6..], SampleBytes);
        BinaryPrimitives.WriteInt32LittleEndian(s[8..], n);
        int at = 12;
        s[at++] = (byte)trackBytes.Length; trackBytes.CopyTo(s[at..]); at += trackBytes.Length;
        s[at++] = (byte)mode;
        s[at++] = (byte)carBytes.Length; carBytes.CopyTo(s[at..]); at += carBytes.Length;
        for (int i = 0; i < n; i++)
        {
            var p = trace.Positions[i];
            BinaryPrimitives.WriteSingleLittleEndian(s[at..], p.X);
            BinaryPrimitives.WriteSingleLittleEndian(s[(at + 4)..], p.Y);
            BinaryPrimitives.WriteSingleLittleEndian(s[(at + 8)..], p.Z);
            var q = Quaternion.Normalize(trace.Rotations[i]);
            if (q.W < 0) q = -q; // the same turn; keeps w in range
            BinaryPrimitives.WriteInt16LittleEndian(s[(at + 12)..], Fixed(q.X));
            BinaryPrimitives.WriteInt16LittleEndian(s[(at + 14)..], Fixed(q.Y));
            BinaryPrimitives.WriteInt16LittleEndian(s[(at + 16)..], Fixed(q.Z));
            BinaryPrimitives.WriteInt16LittleEndian(s[(at + 18)..], Fixed(q.W));
            at += SampleBytes;
        }
        BinaryPrimitives.WriteUInt32LittleEndian(s[at..], Fnv(s[..at]));
        return b;
    }

    /// <summary>Writes the ghost crash-safely (temp file, flush, rename), making the ghost folder as needed.</summary>
    public static void Write(string path, GhostTrace trace, string track, int mode)
    {
        DurableFile.CreateFolder(Path.GetDirectoryName(path)!);
        DurableFile.Write(path, Encode(trace, track, mode));
    }

    /// <summary>
    /// Reads the ghost of <paramref name="track"/> and <paramref name="mode"/>. Null when there is none or it
    /// cannot be used; <paramref name="problem"/> then says why in one line (null when there simply is none).
    /// </summary>
    public static GhostTrace? Read(string path, string track, int mode, out string? problem)
    {
        problem = null;
        byte[]? data;
        try
        {
            DurableFile.DropLeftoverTemp(path);
            data = DurableFile.Read(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"Ghost {path} could not be read ({e.Message}); racing without it.";
            return null;
        }
        if (data == null) return null;
        var trace = Decode(data, track, mode, out var why);
        if (trace == null) problem = $"Ghost {path} {why}; racing without it.";
        return trace;
    }

    public static GhostTrace? Decode(ReadOnlySpan<byte> s, string track, int mode, out string why)
    {
        why = "";
        if (s.Length < 12 || !s[..4].SequenceEqual(Magic)) { why = "is not a ghost file"; return null; }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        if (version != Version) { why = $"is of version {version}, not {Version}"; return null; }
        if (BinaryPrimitives.ReadUInt16LittleEndian(s[6..]) != SampleBytes) { why = "has samples of an unknown size"; return null; }
        int n = BinaryPrimitives.ReadInt32LittleEndian(s[8..]);
        if (n < 1 || n > MaxSamples) { why = $"claims {n} samples"; return null; }
        int at = 12;
        if (!TryText(s, ref at, out var fileTrack) || at >= s.Length) { why = "is cut short"; return null; }
        int fileMode = s[at++];
        if (!TryText(s, ref at, out var car)) { why = "is cut short"; return null; }
        if (s.Length != at + n * SampleBytes + 4) { why = $"is cut short or overlong ({s.Length} bytes for {n} samples)"; return null; }
        if (Fnv(s[..^4]) != BinaryPrimitives.ReadUInt32LittleEndian(s[^4..])) { why = "is damaged (checksum)"; return null; }
        if (fileTrack != track || fileMode != mode) { why = $"belongs to {fileTrack} in {RecordBook.ModeName(fileMode)}"; return null; }
        var trace = new GhostTrace(n) { Car = car };
        for (int i = 0; i < n; i++, at += SampleBytes)
        {
            var p = new Vector3(BinaryPrimitives.ReadSingleLittleEndian(s[at..]), BinaryPrimitives.ReadSingleLittleEndian(s[(at + 4)..]), BinaryPrimitives.ReadSingleLittleEndian(s[(at + 8)..]));
            var q = new Quaternion(Float(s, at + 12), Float(s, at + 14), Float(s, at + 16), Float(s, at + 18));
            if (!float.IsFinite(p.X) || !float.IsFinite(p.Y) || !float.IsFinite(p.Z) || MathF.Abs(p.X) > 1e6f || MathF.Abs(p.Y) > 1e6f || MathF.Abs(p.Z) > 1e6f || q.LengthSquared() < 0.5f)
            { why = $"has a bad pose at step {i}"; return null; }
            trace.Add(p, Quaternion.Normalize(q));
        }
        return trace;
    }

    private static short Fixed(float v) => (short)Math.Clamp(MathF.Round(v * 32767f), -32767f, 32767f);
    private static float Float(ReadOnlySpan<byte> s, int at) => BinaryPrimitives.ReadInt16LittleEndian(s[at..]) / 32767f;

    private static byte[] Short(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        if (bytes.Length <= 255) return bytes;
        return Encoding.UTF8.GetBytes(text[..Math.Min(text.Length, 60)]);
    }

    private static bool TryText(ReadOnlySpan<byte> s, ref int at, out string text)
    {
        text = "";
        if (at >= s.Length) return false;
        int len = s[at++];
        if (at + len > s.Length) return false;
        text = Encoding.UTF8.GetString(s.Slice(at, len));
        at += len;
        return true;
    }

    private static uint Fnv(ReadOnlySpan<byte> s)
    {
        uint h = 2166136261;
        foreach (var b in s) { h ^= b; h *= 16777619; }
        return h;
    }
}
