using System.Globalization;

namespace Tollmire.Engine.Diagnostics;

/// <summary>
/// The frame-rate log file: after a header line, one line per second of frames,
/// "SECOND FPS MIN_MS MEAN_MS MAX_MS", the frame times in milliseconds. Seconds are counted by adding
/// up the frames' own times, so the log follows the frames exactly; the last, partial second is
/// written when the log is closed, its FPS scaled to a whole second.
/// </summary>
public sealed class FrameRateLog : IDisposable
{
    public const string Header = "# second fps min_ms mean_ms max_ms";

    readonly TextWriter writer_;
    readonly World? world_;
    int second_, frames_;
    double elapsedMs_, sumMs_;
    float minMs_ = float.MaxValue, maxMs_;
    bool closed_;

    /// <summary>Logs the frames of <paramref name="world"/> into a new file at <paramref name="path"/>.</summary>
    public FrameRateLog(World world, string path) : this(OpenFile(path))
    {
        world_ = world;
        FrameStats.Acquire(world).Recorded += Add;
    }

    /// <summary>Logs the samples given to <see cref="Add"/> into <paramref name="writer"/>.</summary>
    public FrameRateLog(TextWriter writer)
    {
        writer_ = writer;
        writer_.WriteLine(Header);
    }

    static StreamWriter OpenFile(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (dir != null) Directory.CreateDirectory(dir);
        return new StreamWriter(full, append: false) { AutoFlush = true };
    }

    public void Add(FrameStats.Sample sample)
    {
        if (closed_) return;
        frames_++;
        elapsedMs_ += sample.FrameMs;
        sumMs_ += sample.FrameMs;
        minMs_ = Math.Min(minMs_, sample.FrameMs);
        maxMs_ = Math.Max(maxMs_, sample.FrameMs);
        if (elapsedMs_ >= 1000.0) WriteSecond(frames_);
    }

    void WriteSecond(double fps)
    {
        second_++;
        writer_.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{second_} {fps:0.#} {minMs_:0.00} {sumMs_ / frames_:0.00} {maxMs_:0.00}"));
        frames_ = 0;
        elapsedMs_ = sumMs_ = maxMs_ = 0;
        minMs_ = float.MaxValue;
    }

    /// <summary>Writes the partial second, stops logging and closes the file.</summary>
    public void Dispose()
    {
        if (closed_) return;
        if (world_?.Stats is { } stats)
        {
            stats.Flush();
            stats.Recorded -= Add;
        }
        if (frames_ > 0 && elapsedMs_ > 0) WriteSecond(frames_ * 1000.0 / elapsedMs_);
        closed_ = true;
        if (world_ != null) FrameStats.Release(world_);
        writer_.Dispose();
    }
}
