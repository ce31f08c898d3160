using System.Diagnostics;
using System.Globalization;

namespace Quarrow.Desktop;

/// <summary>
/// The figures of --bench: time between presented frames and its split into update, render (building and
/// submitting the draw calls) and present (the buffer swap, where a software GL driver does most of its
/// rasterising), managed bytes allocated by the game loop's thread (and by all threads) and collections, once the
/// run is steady. Nothing here allocates per frame.
/// </summary>
internal sealed class FrameBench
{
    // Frames the game runs steadily before measuring starts: glyphs, pools and caches fill up first.
    public const int WarmUpFrames = 30;

    private const int MaxFrames = 1 << 18;

    // A frame at 70 frames a second.
    private const double BudgetMs = 1000.0 / 70.0;

    private readonly double[] _gaps = new double[MaxFrames];

    // Each measured frame's own work (update + render + present), without the waits between frames.
    private readonly double[] _work = new double[MaxFrames];
    private int _count;
    private int _steadyFrames;
    private long _lastPresent;
    private long _updateTicks;
    private long _renderTicks;
    private long _presentTicks;
    private long _pendingUpdate;
    private long _pendingRender;
    private long _pendingPresent;
    private long _startAllocated;
    private long _endAllocated;
    private long _startAllocatedAll;
    private TimeSpan _startCpu;
    private long _endAllocatedAll;
    private int _startCollections;
    private int _endCollections;
    private long _drawCalls;
    private double _firstFrameMs = -1;

    // The longest of the first frames after the first one (two seconds at 70 fps): the start of a stage or the title.
    private const int StartFrames = 140;
    private int _allFrames;
    private double _longestStartMs;
    private int _longestStartFrame;
    private double _longestUpdateMs, _longestRenderMs, _longestPresentMs;
    private double _busiestStartMs;
    private int _busiestStartFrame;

    /// <summary>Frames in the measured window.</summary>
    public int Count => _count;

    public void AddUpdate(long ticks) => _pendingUpdate += ticks;

    public void AddRender(long ticks) => _pendingRender += ticks;

    public void AddPresent(long ticks) => _pendingPresent += ticks;

    public void FirstFramePresented() => _firstFrameMs = StartPhases.SinceStart;

    /// <summary>A frame was presented at <paramref name="timestamp"/>; <paramref name="steady"/>: the scene measured is up.</summary>
    public void EndFrame(long timestamp, bool steady, long drawCalls)
    {
        _allFrames++;
        if (_allFrames > 1 && _allFrames <= StartFrames + 1)
        {
            var gap = Stopwatch.GetElapsedTime(_lastPresent, timestamp).TotalMilliseconds;

            // The work of a frame without the waits between frames (the fixed step's sleep, a busy machine's scheduler).
            var work = (_pendingUpdate + _pendingRender + _pendingPresent) * 1000.0 / Stopwatch.Frequency;
            if (work > _busiestStartMs)
            {
                _busiestStartMs = work;
                _busiestStartFrame = _allFrames;
            }

            if (gap > _longestStartMs)
            {
                // Its split says what the start did in it (update: the game's own work; render and present: drawing).
                _longestStartMs = gap;
                _longestStartFrame = _allFrames;
                _longestUpdateMs = _pendingUpdate * 1000.0 / Stopwatch.Frequency;
                _longestRenderMs = _pendingRender * 1000.0 / Stopwatch.Frequency;
                _longestPresentMs = _pendingPresent * 1000.0 / Stopwatch.Frequency;
            }
        }

        var measuring = _steadyFrames > WarmUpFrames;
        _steadyFrames = steady ? _steadyFrames + 1 : 0;
        if (_steadyFrames == WarmUpFrames + 1 && !measuring)
        {
            _startAllocated = GC.GetAllocatedBytesForCurrentThread();
            _startAllocatedAll = GC.GetTotalAllocatedBytes(precise: true);
            _startCollections = GC.CollectionCount(0);
            _startCpu = Environment.CpuUsage.TotalTime;
        }
        else if (measuring && _count < MaxFrames)
        {
            _work[_count] = (_pendingUpdate + _pendingRender + _pendingPresent) * 1000.0 / Stopwatch.Frequency;
            _gaps[_count++] = Stopwatch.GetElapsedTime(_lastPresent, timestamp).TotalMilliseconds;
            _updateTicks += _pendingUpdate;
            _renderTicks += _pendingRender;
            _presentTicks += _pendingPresent;
            _drawCalls = drawCalls;
            _endAllocated = GC.GetAllocatedBytesForCurrentThread();
            _endAllocatedAll = GC.GetTotalAllocatedBytes(precise: true);
            _endCollections = GC.CollectionCount(0);
        }

        _pendingUpdate = _pendingRender = _pendingPresent = 0;
        _lastPresent = timestamp;
    }

    /// <summary>The lines printed when the window closes (also when it closed before anything could be measured).</summary>
    public IEnumerable<string> Report()
    {
        var peakMb = Process.GetCurrentProcess().PeakWorkingSet64 / (1024.0 * 1024.0);
        yield return StartPhases.Report();
        yield return string.Create(CultureInfo.InvariantCulture, $"bench: longest start frame {_longestStartMs:0.0} ms, frame {_longestStartFrame}: update {_longestUpdateMs:0.0} render {_longestRenderMs:0.0} present {_longestPresentMs:0.0}; most work in one start frame {_busiestStartMs:0.0} ms (frame {_busiestStartFrame}); gen0/1/2 collections so far {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
        if (_count < 2)
        {
            yield return string.Create(CultureInfo.InvariantCulture, $"bench: {_count} frames, too few to measure (first frame {_firstFrameMs:0} ms after start, longest of the first {StartFrames} frames {_longestStartMs:0.0} ms, peak {peakMb:0.0} MB)");
            yield break;
        }

        var seconds = 0.0;
        for (var i = 0; i < _count; i++)
        {
            seconds += _gaps[i];
        }

        seconds /= 1000.0;
        var sorted = _gaps.AsSpan(0, _count).ToArray();
        Array.Sort(sorted);
        var p95 = sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.95))];
        var work = _work.AsSpan(0, _count).ToArray();
        Array.Sort(work);
        var workP95 = work[Math.Min(work.Length - 1, (int)(work.Length * 0.95))];
        var over = 0;
        foreach (var w in work)
        {
            over += w > BudgetMs ? 1 : 0;
        }

        var frameMs = seconds * 1000.0 / _count;
        double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency / _count;
        var alloc = (_endAllocated - _startAllocated) / (double)_count;
        var allocAll = (_endAllocatedAll - _startAllocatedAll) / (double)_count;
        // Read once the window closes (reading it every frame would allocate in the frames measured).
        var cpu = (Environment.CpuUsage.TotalTime - _startCpu).TotalMilliseconds / _count;
        yield return string.Create(CultureInfo.InvariantCulture, $"bench: {_count} frames in {seconds:0.00} s, {_count / seconds:0.0} fps on average, 95th percentile frame {p95:0.0} ms, 95th percentile work {workP95:0.0} ms ({over} frames of work over the {BudgetMs:0.0} ms budget), {_drawCalls} draw call{(_drawCalls == 1 ? "" : "s")} in the last frame, first frame {_firstFrameMs:0} ms after start, longest of the first {StartFrames} frames {_longestStartMs:0.0} ms, peak {peakMb:0.0} MB, {allocAll:0} bytes a frame allocated by all threads, {cpu:0.000} ms of CPU a frame over all threads");
        yield return string.Create(CultureInfo.InvariantCulture, $"bench: fps={_count / seconds:0.0} frame_ms={frameMs:0.000} update_ms={Ms(_updateTicks):0.000} render_ms={Ms(_renderTicks):0.000} present_ms={Ms(_presentTicks):0.000} alloc_bytes_per_frame={alloc:0} gc={_endCollections - _startCollections} draw_calls={_drawCalls}");
    }
}
