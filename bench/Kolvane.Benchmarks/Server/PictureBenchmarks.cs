using BenchmarkDotNet.Attributes;
using Kolvane.Common.Imaging;
using Kolvane.Server.Pictures;

namespace Kolvane.Benchmarks.Server;

/// <summary>Generated avatars: painting the face and encoding the PNG, at the sizes the picture addresses serve.</summary>
[MemoryDiagnoser]
public class PictureBenchmarks
{
    private AvatarStyle style = null!;
    private byte[] pixels = [];

    [Params(64, 128, 256)]
    public int Size { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        style = AvatarStyle.For("user:42");
        pixels = AvatarPainter.Paint(style, Size);
    }

    [Benchmark]
    public byte[] Paint() => AvatarPainter.Paint(style, Size);

    [Benchmark]
    public byte[] Encode() => PngEncoder.Encode(pixels, Size, Size);
}
