using BenchmarkDotNet.Attributes;
using Quarrow.Desktop.Rendering;

namespace Quarrow.Bench;

/// <summary>
/// Thai shaping in the drawing backend: a label drawn every frame takes the cached path (goal: no allocation);
/// a new text is shaped once with HarfBuzz; every other text only has its characters scanned.
/// </summary>
[MemoryDiagnoser]
public class TextShapingBenchmarks
{
    private const string Thai = "วันนี้คุณจะอยู่รอดในโหมดไม่มีที่สิ้นสุดได้กี่เทิร์น?";
    private const string Latin = "How many turns can you last in Endless today?";

    private ThaiShaper _shaper = null!;
    private int _fresh;

    [GlobalSetup]
    public void Setup()
    {
        var font = Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "NotoSansThai-Regular.ttf");
        _shaper = ThaiShaper.TryCreate(File.ReadAllBytes(font)) ?? throw new InvalidOperationException($"no Thai shaper for {font}");
        _shaper.Shape(Thai);
    }

    [GlobalCleanup]
    public void Cleanup() => _shaper.Dispose();

    [Benchmark(Description = "Thai label, shaped before (per frame)")]
    public string ThaiCached() => _shaper.Shape(Thai);

    [Benchmark(Description = "Latin label (per frame)")]
    public string LatinScan() => _shaper.Shape(Latin);

    [Benchmark(Description = "new Thai text (HarfBuzz)")]
    public string ThaiNew() => _shaper.Shape(Thai + (_fresh++).ToString(System.Globalization.CultureInfo.InvariantCulture));
}
