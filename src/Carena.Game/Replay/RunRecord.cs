using System.Buffers;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

namespace Carena.Game;

/// <summary>One run's record: the journal of a world from its creation to the end of one run, with what the world
/// started from and the result the run claims. A verifier plays it again (<see cref="RunReplay"/>).</summary>
/// <remarks>
/// <para>The file: the four letters "CRUN", one byte of <see cref="FormatVersion"/>, then the body compressed with
/// Brotli. The body ends with the SHA-256 of what comes before it, so a damaged or cut file is refused before
/// anything is simulated. Every length read is checked against <see cref="RecordLimits"/> first.</para>
/// <para>Frames (<see cref="Frames"/>) are kept already encoded (<see cref="FrameCodec"/>): each frame's real time and
/// the changes of the input the host fed before it.</para>
/// </remarks>
public sealed class RunRecord
{
    /// <summary>The version of the format this build writes and reads.</summary>
    public const byte FormatVersion = 1;

    /// <summary>The file's first four bytes.</summary>
    public static ReadOnlySpan<byte> Magic => "CRUN"u8;

    /// <summary>The usual file name ending of a record.</summary>
    public const string Extension = ".crun";

    /// <summary>The build that played the run (<see cref="ReplayBuild.Id"/>).</summary>
    public required string BuildId { get; init; }

    /// <summary>The hash of the content the world read (<see cref="ReplayBuild.ContentHash"/>).</summary>
    public required string ContentHash { get; init; }

    /// <summary>The world's seed.</summary>
    public required int Seed { get; init; }

    /// <summary>The seed of the A/B test draws, or null when they came from the world's seed.</summary>
    public int? AbTestSeed { get; init; }

    /// <summary>The run's number in the world's session, from 1.</summary>
    public required int RunNumber { get; init; }

    /// <summary>The server's ticket the world was seeded from, or null for a run seeded locally (offline).</summary>
    public string? Ticket { get; init; }

    /// <summary>The seed of <see cref="Ticket"/> the world was seeded from again when it came, or null.</summary>
    public int? TicketSeed { get; init; }

    /// <summary>True when the world asked the server for a ticket (a replay asks at the same point).</summary>
    public bool TicketAsked { get; init; }

    /// <summary>The seed a server compares with its ticket's: the ticket's when there is one, else the world's.</summary>
    public int RankedSeed => TicketSeed ?? Seed;

    /// <summary>True when the world had the platform's ads and rating prompt (a player's world).</summary>
    public bool PlatformLayers { get; init; }

    /// <summary>True when every ad load failed in the world.</summary>
    public bool AdsFail { get; init; }

    /// <summary>True when the world's kit was online: its answers are in <see cref="Answers"/>.</summary>
    public bool Online { get; init; }

    /// <summary>The system language the world's kit saw.</summary>
    public string Language { get; init; } = "";

    /// <summary>The answers the world's POSTs got up to the run's end.</summary>
    public IReadOnlyList<JournalAnswer> Answers { get; init; } = [];

    /// <summary>The stored settings the world started from (the account's private keys left out).</summary>
    public IReadOnlyList<StoredEntry> Settings { get; init; } = [];

    /// <summary>The score the run claims.</summary>
    public required int ClaimedScore { get; init; }

    /// <summary>The kills the run claims.</summary>
    public required int ClaimedKills { get; init; }

    /// <summary>The run's time played (game seconds) as it claims.</summary>
    public required float ClaimedTime { get; init; }

    /// <summary>The game seconds the session's runs up to this one claim in all (each run's time played, summed): what
    /// justifies the length of the journal before the run.</summary>
    public float SessionPlayTime { get; init; }

    /// <summary>The real seconds of the whole journal (the sum of its frame times).</summary>
    public required double SessionSeconds { get; init; }

    /// <summary>How many frames the journal holds.</summary>
    public required int FrameCount { get; init; }

    /// <summary>The size of one frame's input (<see cref="Carena.Engine.Input.InputState.RawSize"/>).</summary>
    public required int InputSize { get; init; }

    /// <summary>The encoded frames.</summary>
    public required byte[] Frames { get; init; }

    /// <summary>The record as a file's bytes.</summary>
    public byte[] ToBytes() => _bytes ??= ToBytes(Quality, Window);

    private byte[]? _bytes;

    // Brotli quality 5 with a 16 MB window: within a tenth of the smallest size at a fiftieth of its time, so a run's end does not stall.
    internal const int Quality = 5, Window = 24;

    internal byte[] ToBytes(int quality, int window)
    {
        var body = new MemoryStream();
        using (var w = new BinaryWriter(body, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(BuildId);
            w.Write(ContentHash);
            w.Write(Seed);
            w.Write(AbTestSeed.HasValue);
            w.Write(AbTestSeed ?? 0);
            w.Write(RunNumber);
            w.Write(Ticket ?? "");
            w.Write(TicketSeed.HasValue);
            w.Write(TicketSeed ?? 0);
            w.Write(TicketAsked);
            w.Write(PlatformLayers);
            w.Write(AdsFail);
            w.Write(Online);
            w.Write(Language);
            w.Write(Answers.Count);
            foreach (var a in Answers)
            {
                w.Write(a.Post);
                w.Write(a.Frame);
                w.Write(a.Answer is not null);
                w.Write(a.Answer ?? a.Error ?? "");
                w.Write(a.StatusCode);
            }
            w.Write(Settings.Count);
            foreach (var e in Settings)
                e.Write(w);
            w.Write(ClaimedScore);
            w.Write(ClaimedKills);
            w.Write(ClaimedTime);
            w.Write(SessionPlayTime);
            w.Write(SessionSeconds);
            w.Write(FrameCount);
            w.Write(InputSize);
            w.Write(Frames.Length);
            w.Write(Frames);
        }
        byte[] plain = body.ToArray();
        byte[] hash = SHA256.HashData(plain);
        var file = new MemoryStream();
        file.Write(Magic);
        file.WriteByte(FormatVersion);
        byte[] all = [.. plain, .. hash];
        using var encoder = new BrotliEncoder(quality, window);
        byte[] packed = new byte[BrotliEncoder.GetMaxCompressedLength(all.Length)];
        var status = encoder.Compress(all, packed, out _, out int written, isFinalBlock: true);
        if (status != System.Buffers.OperationStatus.Done)
            throw new InvalidOperationException("The record could not be compressed: " + status);
        file.Write(packed, 0, written);
        return file.ToArray();
    }

    /// <summary>Reads a record's bytes, checking every length against the limits before it is used.</summary>
    /// <exception cref="RecordException">The bytes are not a whole record of this format within the limits.</exception>
    public static RunRecord FromBytes(ReadOnlySpan<byte> bytes, RecordLimits? limits = null)
    {
        limits ??= RecordLimits.Default;
        if (bytes.Length > limits.MaxFileBytes)
            throw new RecordException(RecordFault.TooLarge, $"The record is {bytes.Length} bytes; at most {limits.MaxFileBytes} are read.");
        if (bytes.Length < Magic.Length + 1 || !bytes[..Magic.Length].SequenceEqual(Magic))
            throw new RecordException(RecordFault.Damaged, "This is not a run's record (it does not begin with CRUN).");
        if (bytes[Magic.Length] != FormatVersion)
            throw new RecordException(RecordFault.OtherFormat, $"The record is of format {bytes[Magic.Length]}; this build reads format {FormatVersion}.");
        // The body is inflated into a pooled buffer, checked and read from there: a verifier reading records one
        // after another allocates little more than the frames and the texts it keeps.
        byte[] plain = Inflate(bytes[(Magic.Length + 1)..], limits.MaxBodyBytes, out int plainLength);
        try
        {
            return Read(plain, plainLength, limits);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(plain);
        }
    }

    private static RunRecord Read(byte[] plain, int plainLength, RecordLimits limits)
    {
        if (plainLength < 32)
            throw new RecordException(RecordFault.Damaged, "The record is cut short.");
        var content = plain.AsSpan(0, plainLength - 32);
        if (!SHA256.HashData(content).AsSpan().SequenceEqual(plain.AsSpan(plainLength - 32, 32)))
            throw new RecordException(RecordFault.Damaged, "The record is damaged (its check sum does not match).");
        try
        {
            using var r = new BinaryReader(new MemoryStream(plain, 0, content.Length), Encoding.UTF8);
            string build = ReadText(r, 200);
            string contentHash = ReadText(r, 200);
            int seed = r.ReadInt32();
            bool hasAb = r.ReadBoolean();
            int ab = r.ReadInt32();
            int run = r.ReadInt32();
            string ticket = ReadText(r, 2000);
            bool hasTicketSeed = r.ReadBoolean();
            int ticketSeed = r.ReadInt32();
            bool ticketAsked = r.ReadBoolean();
            bool layers = r.ReadBoolean();
            bool adsFail = r.ReadBoolean();
            bool online = r.ReadBoolean();
            string language = ReadText(r, 64);
            int answerCount = r.ReadInt32();
            if (answerCount < 0 || answerCount > limits.MaxAnswers)
                throw new RecordException(RecordFault.TooLarge, $"The record holds {answerCount} answers; at most {limits.MaxAnswers} are read.");
            var answers = new List<JournalAnswer>(answerCount);
            for (int i = 0; i < answerCount; i++)
            {
                int post = r.ReadInt32();
                long frame = r.ReadInt64();
                bool ok = r.ReadBoolean();
                string text = ReadText(r, AnswerLog.MaxAnswerChars);
                int status = r.ReadInt32();
                answers.Add(new JournalAnswer(post, frame, ok ? text : null, ok ? null : text, status));
            }
            int count = r.ReadInt32();
            if (count < 0 || count > limits.MaxSettings)
                throw new RecordException(RecordFault.TooLarge, $"The record holds {count} stored settings; at most {limits.MaxSettings} are read.");
            var settings = new List<StoredEntry>(count);
            for (int i = 0; i < count; i++)
                settings.Add(StoredEntry.Read(r));
            int score = r.ReadInt32(), kills = r.ReadInt32();
            float time = r.ReadSingle();
            float sessionPlay = r.ReadSingle();
            double session = r.ReadDouble();
            int frames = r.ReadInt32(), inputSize = r.ReadInt32(), length = r.ReadInt32();
            if (run < 1)
                throw new RecordException(RecordFault.Damaged, $"The record's run number {run} is not 1 or more.");
            if (frames < 1 || frames > limits.MaxFrames)
                throw new RecordException(RecordFault.TooLong, $"The record holds {frames} frames; 1 to {limits.MaxFrames} are played.");
            if (!(session >= 0) || session > limits.MaxSessionSeconds)
                throw new RecordException(RecordFault.TooLong, $"The record's session lasts {session:0.###} s; at most {limits.MaxSessionSeconds} s are played.");
            if (inputSize is < 1 or > 4096)
                throw new RecordException(RecordFault.Damaged, $"The record's input size {inputSize} is not usable.");
            if (length < 0 || length > content.Length)
                throw new RecordException(RecordFault.Damaged, "The record's frames are cut short.");
            byte[] data = r.ReadBytes(length);
            if (data.Length != length || r.BaseStream.Position != content.Length)
                throw new RecordException(RecordFault.Damaged, "The record's frames do not fill it.");
            return new RunRecord
            {
                BuildId = build, ContentHash = contentHash, Seed = seed, AbTestSeed = hasAb ? ab : null, RunNumber = run,
                Ticket = ticket.Length == 0 ? null : ticket,
                TicketSeed = hasTicketSeed ? ticketSeed : null, TicketAsked = ticketAsked, Online = online, Language = language, Answers = answers, PlatformLayers = layers, AdsFail = adsFail, Settings = settings,
                ClaimedScore = score, ClaimedKills = kills, ClaimedTime = time, SessionPlayTime = sessionPlay, SessionSeconds = session,
                FrameCount = frames, InputSize = inputSize, Frames = data,
            };
        }
        catch (Exception e) when (e is EndOfStreamException or IOException or FormatException or ArgumentException)
        {
            throw new RecordException(RecordFault.Damaged, "The record is damaged: " + e.Message);
        }
    }

    private static string ReadText(BinaryReader r, int max)
    {
        string s = r.ReadString();
        return s.Length <= max ? s : throw new RecordException(RecordFault.Damaged, $"A text of the record is {s.Length} characters; at most {max} are read.");
    }

    // Decompresses at most max bytes into a buffer of the shared pool (the caller returns it): a record that inflates
    // beyond that is refused, whatever it claims.
    private static byte[] Inflate(ReadOnlySpan<byte> compressed, int max, out int length)
    {
        using var decoder = new BrotliDecoder();
        byte[] buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(Math.Max(compressed.Length * 8L, 16 * 1024), max + 1L));
        int written = 0;
        try
        {
            while (true)
            {
                var status = decoder.Decompress(compressed, buffer.AsSpan(written), out int consumed, out int n);
                compressed = compressed[consumed..];
                written += n;
                if (written > max)
                    throw new RecordException(RecordFault.TooLarge, $"The record inflates beyond {max} bytes.");
                switch (status)
                {
                    case OperationStatus.Done:
                        length = written;
                        return buffer;
                    case OperationStatus.DestinationTooSmall:
                        if (buffer.Length > max)
                            throw new RecordException(RecordFault.TooLarge, $"The record inflates beyond {max} bytes.");
                        byte[] larger = ArrayPool<byte>.Shared.Rent((int)Math.Min(buffer.Length * 2L, max + 1L));
                        buffer.AsSpan(0, written).CopyTo(larger);
                        ArrayPool<byte>.Shared.Return(buffer);
                        buffer = larger;
                        break;
                    case OperationStatus.NeedMoreData:
                        throw new RecordException(RecordFault.Damaged, "The record is damaged or cut short (its compressed body ends early).");
                    default:
                        throw new RecordException(RecordFault.Damaged, "The record is damaged (it does not decompress).");
                }
            }
        }
        catch
        {
            ArrayPool<byte>.Shared.Return(buffer);
            throw;
        }
    }
}
