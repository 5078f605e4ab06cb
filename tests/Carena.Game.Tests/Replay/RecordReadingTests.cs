using System.IO.Compression;
using Carena.Game;
using Xunit;

namespace Carena.Game.Tests.Replay;

/// <summary>Reading a record's file: what it inflates to is bounded by the limits whatever the file claims, and a
/// record reads back as it was written, one after another (the body's buffer is reused).</summary>
public class RecordReadingTests
{
    private static RunRecord Record(int frameBytes, int seed = 5) => new()
    {
        BuildId = "build", ContentHash = "content", Seed = seed, RunNumber = 1, ClaimedScore = 40, ClaimedKills = 2,
        ClaimedTime = 61.5f, SessionSeconds = 70, FrameCount = 3, InputSize = 64,
        Language = "fr", Answers = [new JournalAnswer(0, 12, "{\"ok\":true}", null, 200)],
        // Frames of a repeating pattern: they inflate to many times their packed size, so the reader's buffer grows several times.
        Frames = Enumerable.Range(0, frameBytes).Select(i => (byte)((i * 7919 + seed) % 251)).ToArray(),
    };

    [Fact]
    public void Records_read_back_as_written_one_after_another()
    {
        foreach (int size in new[] { 10, 100_000, 3_000_000 })
        {
            var record = Record(size, seed: size);
            var read = RunRecord.FromBytes(record.ToBytes());
            Assert.Equal(record.Frames, read.Frames);
            Assert.Equal((record.Seed, record.ClaimedScore, record.ClaimedTime, record.Language), (read.Seed, read.ClaimedScore, read.ClaimedTime, read.Language));
            Assert.Equal(record.Answers, read.Answers);
        }
    }

    [Fact]
    public void A_body_beyond_the_limit_is_refused_as_too_large_and_one_at_it_reads()
    {
        var record = Record(200_000);
        byte[] file = record.ToBytes();
        int body = BodyLength(file);
        Assert.Equal(record.Frames, RunRecord.FromBytes(file, new RecordLimits { MaxBodyBytes = body }).Frames);
        foreach (int max in new[] { body - 1, 20_000, 100 })
        {
            var e = Assert.Throws<RecordException>(() => RunRecord.FromBytes(file, new RecordLimits { MaxBodyBytes = max }));
            Assert.Equal(RecordFault.TooLarge, e.Fault);
        }
    }

    [Fact]
    public void A_small_file_that_inflates_to_gigabytes_is_refused_at_the_limit()
    {
        // 64 MB of zeros compress to a few hundred bytes: the reader stops at its 16 MB limit.
        using var packed = new MemoryStream();
        packed.Write("CRUN"u8);
        packed.WriteByte(RunRecord.FormatVersion);
        using (var brotli = new BrotliStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        {
            var zeros = new byte[1 << 20];
            for (int i = 0; i < 64; i++)
                brotli.Write(zeros);
        }
        Assert.True(packed.Length < 100_000);
        var e = Assert.Throws<RecordException>(() => RunRecord.FromBytes(packed.ToArray()));
        Assert.Equal(RecordFault.TooLarge, e.Fault);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    [InlineData(1)]
    public void A_cut_or_empty_body_is_refused_as_damaged(int keptBytes)
    {
        byte[] file = Record(50_000).ToBytes();
        byte[] cut = keptBytes == 0 ? file[..5] : file[..(5 + (file.Length - 5) * keptBytes / 10)];
        var e = Assert.Throws<RecordException>(() => RunRecord.FromBytes(cut));
        Assert.Equal(RecordFault.Damaged, e.Fault);
    }

    private static int BodyLength(byte[] file)
    {
        using var brotli = new BrotliStream(new MemoryStream(file, 5, file.Length - 5), CompressionMode.Decompress);
        using var body = new MemoryStream();
        brotli.CopyTo(body);
        return (int)body.Length;
    }
}
