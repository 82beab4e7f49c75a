/*
 * Turns a race recording into one compact block of bytes and back, and keeps it on disk. Writing
 * lays out the header fields in a fixed order, packs the commands into runs and then with Brotli,
 * and closes with a checksum over the bytes before it. Reading takes the same order back, so a
 * field added or moved on one side must be matched on the other. Anything malformed yields null
 * and a short reason rather than a half-filled replay. Nothing is shared between calls; positions
 * travel as arguments or live in a short-lived writer or reader.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Reflection;
using System.Text;
using Redline.Content.Records;
using Redline.Platform.Storage;

namespace Redline.Content.Replays;

/// <summary>
/// The replay file: little-endian binary, "RLRP", format version, the game version, track, mode,
/// difficulty, car, its place in the roster and its six upgrade levels, the date, the steps run, every
/// car's name and finish step, the hash of the final state, then the commands (handbrake, nitrous and
/// reset flags, throttle, steering) as runs of equal values with each run's value coded as the change from
/// the last one, packed with Brotli, and an FNV-1a checksum of all of it.
/// </summary>
public static class ReplayFile
{
    public const string Extension = ".replay";
    public const string FolderName = "replays";
    /// <summary>
    /// Decode accepts exactly this number, so a change of layout needs a new one to keep older
    /// files from being misread.
    /// </summary>
    public const ushort Version = 1;
    /// <summary>Larger than any replay of <see cref="Replay.MaxSteps"/>, and under the data folder's read limit.</summary>
    public const int MaxFileBytes = 512 * 1024;
    private static ReadOnlySpan<byte> Magic => "RLRP"u8;
    // Three columns of runs, each run at most 1 + 10 + 5 bytes, bound a file's unpacked size.
    private const int MaxRawBytes = 3 * 5 + Replay.MaxSteps * 3 * 16;

    /// <summary>The game's own version: a replay re-simulates only in the build that recorded it.</summary>
    public static readonly string GameVersion =
        (typeof(ReplayFile).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(ReplayFile).Assembly.GetName().Version?.ToString() ?? "0").Split('+')[0];

    /// <summary>Where a replay of a race driven at <paramref name="date"/> goes: <c>replays/TRACK-MODE-DATE.replay</c>.</summary>
    public static string PathFor(string dataFolder, string track, int mode, long date) =>
        Path.Combine(dataFolder, FolderName, RecordBook.SafeName(track) + "-" + RecordBook.ModeName(mode) + "-" +
            DateTimeOffset.FromUnixTimeSeconds(date).UtcDateTime.ToString("yyyyMMdd-HHmmss") + Extension);

    /// <summary>The replay kept with the ghost of a track's best run, beside it.</summary>
    public static string BestPathFor(string ghostPath) => Path.ChangeExtension(ghostPath, Extension);

    /// <summary>
    /// Needs a finish step for each car name, since both are walked with one index, and command
    /// columns at least as long as the steps written.
    /// </summary>
    public static byte[] Encode(Replay r)
    {
        int n = Math.Min(r.Steps, Replay.MaxSteps);
        // Sized for the worst case whatever the race's length, because the packing below writes
        // without checking for room.
        var raw = new byte[MaxRawBytes];
        int rawLength = PackCommands(r, n, raw);
        var packed = new byte[BrotliEncoder.GetMaxCompressedLength(rawLength)];
        // Highest quality, with a window of 22 bits (about 4 MB): the raw commands are at most
        // 2,160,015 bytes, so a repeat can be found however far back it lies.
        if (!BrotliEncoder.TryCompress(raw.AsSpan(0, rawLength), packed, out int packedLength, 11, 22))
            throw new InvalidOperationException("the commands could not be packed");

        // Only an estimate; the writer grows if long names need more.
        var w = new Writer(256 + r.CarNames.Length * 64 + packedLength);
        w.Bytes(Magic);
        w.U16(Version);
        w.Text(r.GameVersion);
        w.Text(r.Track);
        w.U8(r.Mode);
        w.U8(r.Difficulty);
        w.Text(r.Car);
        w.U16(r.CarIndex);
        foreach (var level in r.Upgrades) w.U8(level);
        w.I64(r.Date);
        w.I32(n);
        w.U8(r.CarNames.Length);
        for (int i = 0; i < r.CarNames.Length; i++) { w.Text(r.CarNames[i]); w.I32(r.FinishSteps[i]); }
        w.U64(r.PoseHash);
        w.I32(rawLength);
        w.I32(packedLength);
        w.Bytes(packed.AsSpan(0, packedLength));
        // The hash is taken before its own four bytes are added, so it covers everything from the
        // magic to the end of the packed commands. Decode leaves out the last four bytes to match.
        w.U32(Fnv(w.Written));
        return w.Written.ToArray();
    }

    /// <summary>Writes the replay crash-safely (temp file, flush, rename), making its folder as needed.</summary>
    public static void Write(string path, Replay r)
    {
        // The path must include a folder: a bare file name has an empty folder part, which
        // CreateDirectory refuses.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        DurableFile.Write(path, Encode(r));
    }

    /// <summary>The replay at <paramref name="path"/>, or null with the reason in one line.</summary>
    public static Replay? Read(string path, out string problem)
    {
        // Stays empty on success. Only I/O and access errors become a reason here; other
        // exceptions reach the caller.
        problem = "";
        byte[]? data;
        try
        {
            DurableFile.DropLeftoverTemp(path);
            data = DurableFile.Read(path, MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"Replay {Path.GetFileName(path)} could not be read ({e.Message}).";
            return null;
        }
        if (data == null) { problem = $"Replay {Path.GetFileName(path)} is not there."; return null; }
        var r = Decode(data, out var why);
        // Decode's reasons are written as the rest of a sentence, without subject or full stop, so
        // they read on from the file's name.
        if (r == null) problem = $"Replay {Path.GetFileName(path)} {why}.";
        return r;
    }

    /// <summary>
    /// Goes from the cheapest test to the deepest: magic, version, checksum, then the fields. Each
    /// count or length is held to its limit before it sizes an array, so a wrong number cannot ask
    /// for a huge allocation.
    /// </summary>
    public static Replay? Decode(ReadOnlySpan<byte> s, out string why)
    {
        why = "";
        if (s.Length < 6 || !s[..4].SequenceEqual(Magic)) { why = "is not a replay file"; return null; }
        ushort version = BinaryPrimitives.ReadUInt16LittleEndian(s[4..]);
        // Tested before the checksum, so a file of another format is reported as such and not as
        // damaged.
        if (version != Version) { why = $"is of format version {version}, not {Version}"; return null; }
        // Magic and version take 6 bytes and the checksum 4, so the slices below need at least 10.
        if (s.Length < 10) { why = "is cut short"; return null; }
        if (Fnv(s[..^4]) != BinaryPrimitives.ReadUInt32LittleEndian(s[^4..])) { why = "is damaged or cut short (checksum)"; return null; }
        // Starts after the magic and version, and stops before the checksum so that it can't be
        // read as a field.
        var rd = new Reader(s[..^4], 6);
        try
        {
            string game = rd.Text();
            if (game != GameVersion) { why = $"is from game version {game}, not {GameVersion}"; return null; }
            string track = rd.Text();
            int mode = rd.U8(), difficulty = rd.U8();
            string car = rd.Text();
            int carIndex = rd.U16();
            Span<int> upgrades = stackalloc int[Replay.UpgradeKinds];
            for (int i = 0; i < upgrades.Length; i++) upgrades[i] = rd.U8();
            long date = rd.I64();
            int steps = rd.I32();
            if (steps < 1 || steps > Replay.MaxSteps) { why = $"claims {steps} steps"; return null; }
            // Difficulty comes from an unsigned byte, so only its upper end needs a test.
            if (mode is < 1 or > 3 || difficulty > Replay.Hard) { why = $"has an unknown mode or difficulty ({mode}, {difficulty})"; return null; }
            int cars = rd.U8();
            if (cars < 1 || cars > Replay.MaxCars) { why = $"claims {cars} cars"; return null; }
            var names = new string[cars];
            var finish = new int[cars];
            for (int i = 0; i < cars; i++)
            {
                names[i] = rd.Text();
                finish[i] = rd.I32();
                // With 1000 steps, −1 to 1000 is accepted; −1 marks a car not seen past the line.
                if (finish[i] < -1 || finish[i] > steps) { why = $"has a finish step {finish[i]} outside the race"; return null; }
            }
            ulong hash = rd.U64();
            int rawLength = rd.I32(), packedLength = rd.I32();
            // The packed commands must fill exactly what is left, which rules out both a missing
            // tail and extra bytes.
            if (rawLength < 0 || rawLength > MaxRawBytes || packedLength < 0 || packedLength != rd.Left) { why = "is cut short or overlong"; return null; }
            var raw = new byte[rawLength];
            if (!BrotliDecoder.TryDecompress(rd.Rest, raw, out int got) || got != rawLength) { why = "has commands that do not unpack"; return null; }

            // The columns are made exactly as long as the race, which is the length UnpackCommands
            // fills.
            var r = new Replay(steps)
            {
                Track = track, Mode = mode, Difficulty = difficulty, GameVersion = game, Car = car, CarIndex = carIndex,
                Date = date, Steps = steps, CarNames = names, FinishSteps = finish, PoseHash = hash,
            };
            upgrades.CopyTo(r.Upgrades);
            if (!UnpackCommands(raw, r)) { why = "has commands that do not cover the race"; return null; }
            return r;
        }
        catch (CutShort) { why = "is cut short"; return null; }
    }

    // ---- the commands ---------------------------------------------------------------------------

    private static int PackCommands(Replay r, int n, byte[] raw)
    {
        int at = 0;
        // Flags: runs of one byte.
        at = Runs(raw, at, n, i => r.Flags[i]);
        // Throttle and steering are compared and stored as their raw bits, so they come back
        // exactly, 0 and −0 stay distinct, and a NaN still equals itself and can form a run.
        at = Runs(raw, at, n, i => BitConverter.SingleToInt32Bits(r.Vertical[i]));
        at = Runs(raw, at, n, i => BitConverter.SingleToInt32Bits(r.Horizontal[i]));
        return at;
    }

    /// <summary>One column as runs: the number of runs, then each run's value as the change from the last run's and its length.</summary>
    private static int Runs(byte[] b, int at, int n, Func<int, int> value)
    {
        int count = 0;
        for (int i = 0; i < n; i++) if (i == 0 || value(i) != value(i - 1)) count++;
        at = VarUInt(b, at, (ulong)count);
        int last = 0;
        for (int i = 0; i < n;)
        {
            int v = value(i), j = i + 1;
            while (j < n && value(j) == v) j++;
            // Needs a long: going from the bits of −1f to those of 1f is a change of 2147483648,
            // one more than an int holds.
            long delta = (long)v - last;
            // Zigzag puts the sign in the lowest bit so that small changes either way stay short:
            // 2 becomes 4 and −3 becomes 5.
            at = VarUInt(b, at, (ulong)((delta << 1) ^ (delta >> 63)));
            at = VarUInt(b, at, (ulong)(j - i));
            last = v;
            i = j;
        }
        return at;
    }

    /// <summary>
    /// Takes the columns in the order PackCommands wrote them, all sharing one position, and
    /// requires the last to end on the last byte.
    /// </summary>
    private static bool UnpackCommands(byte[] raw, Replay r)
    {
        int at = 0;
        return Column(raw, ref at, r.Steps, (i, v) => r.Flags[i] = (byte)v, 0xFF)
            && Column(raw, ref at, r.Steps, (i, v) => r.Vertical[i] = BitConverter.Int32BitsToSingle(v), -1)
            && Column(raw, ref at, r.Steps, (i, v) => r.Horizontal[i] = BitConverter.Int32BitsToSingle(v), -1)
            && at == raw.Length;
    }

    /// <summary>
    /// Undoes Runs for exactly n steps. The mask holds the bits a value may use: 0xFF refuses flags
    /// that don't fit a byte, −1 turns the test off.
    /// </summary>
    private static bool Column(byte[] b, ref int at, int n, Action<int, int> set, int mask)
    {
        // A run covers at least one step, so there can't be more runs than steps.
        if (!ReadVar(b, ref at, out ulong count) || count > (ulong)n) return false;
        int filled = 0;
        long last = 0;
        for (ulong k = 0; k < count; k++)
        {
            if (!ReadVar(b, ref at, out ulong z) || !ReadVar(b, ref at, out ulong run)) return false;
            // Undoes the zigzag: 5 gives 2 ^ −1, which is −3.
            long delta = (long)(z >> 1) ^ -(long)(z & 1);
            long v = last + delta;
            // Checked before the steps are set, so the index stays inside the column: with 5 steps
            // and 2 filled, a run of 4 is refused.
            if (v < int.MinValue || v > int.MaxValue || run == 0 || run > (ulong)(n - filled)) return false;
            if (mask != -1 && (v & ~mask) != 0) return false;
            for (ulong i = 0; i < run; i++) set(filled++, (int)v);
            last = v;
        }
        return filled == n;
    }

    /// <summary>
    /// Seven bits a byte, lowest first, the high bit meaning more follow: 300 becomes 0xAC 0x02.
    /// </summary>
    private static int VarUInt(byte[] b, int at, ulong v)
    {
        while (v >= 0x80) { b[at++] = (byte)(v | 0x80); v >>= 7; }
        b[at++] = (byte)v;
        return at;
    }

    /// <summary>
    /// False when the bytes run out or a tenth byte still asks for more; the position has then
    /// already moved.
    /// </summary>
    private static bool ReadVar(byte[] b, ref int at, out ulong v)
    {
        v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            if (at >= b.Length) return false;
            byte x = b[at++];
            v |= (ulong)(x & 0x7F) << shift;
            if (x < 0x80) return true;
        }
        return false;
    }

    internal static uint Fnv(ReadOnlySpan<byte> s)
    {
        // The multiplication is meant to wrap at 32 bits. Files already written carry this hash,
        // so changing it would make them fail the checksum.
        uint h = 2166136261;
        foreach (var b in s) { h ^= b; h *= 16777619; }
        return h;
    }

    // ---- little-endian fields -------------------------------------------------------------------

    private sealed class CutShort : Exception { }

    private sealed class Writer
    {
        private byte[] _b;
        private int _at;
        public Writer(int size) => _b = new byte[size];
        public ReadOnlySpan<byte> Written => _b.AsSpan(0, _at);
        /// <summary>
        /// Growing replaces the array, so a span from an earlier call must be filled before the
        /// next one.
        /// </summary>
        private Span<byte> Take(int n)
        {
            if (_at + n > _b.Length) Array.Resize(ref _b, Math.Max(_b.Length * 2, _at + n));
            var s = _b.AsSpan(_at, n);
            _at += n;
            return s;
        }
        public void Bytes(ReadOnlySpan<byte> s) => s.CopyTo(Take(s.Length));
        /// <summary>
        /// Out-of-range values are clamped, not wrapped: 300 is stored as 255 and −1 as 0.
        /// </summary>
        public void U8(int v) => Take(1)[0] = (byte)Math.Clamp(v, 0, 255);
        public void U16(int v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), (ushort)Math.Clamp(v, 0, ushort.MaxValue));
        public void I32(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);
        public void U32(uint v) => BinaryPrimitives.WriteUInt32LittleEndian(Take(4), v);
        public void I64(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);
        public void U64(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);
        public void Text(string t)
        {
            var bytes = Encoding.UTF8.GetBytes(t);
            // The length has one byte. A UTF-16 unit takes at most 3 bytes in UTF-8, so 60 of them
            // come to 180 at most and fit.
            if (bytes.Length > 255) bytes = Encoding.UTF8.GetBytes(t[..Math.Min(t.Length, 60)]);
            U8(bytes.Length);
            Bytes(bytes);
        }
    }

    private ref struct Reader
    {
        private readonly ReadOnlySpan<byte> _s;
        private int _at;
        public Reader(ReadOnlySpan<byte> s, int at) { _s = s; _at = at; }
        public int Left => _s.Length - _at;
        public ReadOnlySpan<byte> Rest => _s[_at..];
        /// <summary>
        /// The one bounds check behind the field reads; its exception ends up in Decode as "is cut
        /// short".
        /// </summary>
        private ReadOnlySpan<byte> Take(int n)
        {
            if (_at + n > _s.Length) throw new CutShort();
            var r = _s.Slice(_at, n);
            _at += n;
            return r;
        }
        public int U8() => Take(1)[0];
        public int U16() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));
        public int I32() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));
        public long I64() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));
        public ulong U64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));
        public string Text() { int n = U8(); return Encoding.UTF8.GetString(Take(n)); }
    }
}
