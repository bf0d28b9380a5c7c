using BenchmarkDotNet.Attributes;
using Feria.Vision.Codes;

namespace Feria.Bench.Baselines;

/// <summary>
/// The baseline of decoding in <see cref="Vision.TrackingAndDecodingBenchmark"/>: <see cref="ZXingAlone"/> on the
/// same frames, from the same grey conversion. How many turned codes each reads is counted by `decode-turned`.
/// </summary>
public class ZXingAloneDecodingBenchmark
{
    private readonly ZXingAlone _qr = new(CodeMode.Qr);
    private readonly ZXingAlone _barcode = new(CodeMode.Barcode);
    private CodeFrames _frames = null!;

    [GlobalSetup]
    public void Setup() => _frames = new CodeFrames();

    [Benchmark]
    public string? DecodeBarcodeFrame() => Decode(_barcode, _frames.Barcode);

    [Benchmark]
    public string? DecodeQrFrame() => Decode(_qr, _frames.Qr);

    [Benchmark]
    public string? DecodeCodelessFrameQr() => Decode(_qr, _frames.Codeless);

    [Benchmark]
    public string? DecodeCodelessFrameBarcode() => Decode(_barcode, _frames.Codeless);

    private static string? Decode(ZXingAlone reader, Feria.Vision.Cameras.CameraFrame frame)
    {
        using var gray = frame.ToGray();
        return reader.Decode(gray);
    }
}
