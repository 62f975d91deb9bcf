/*
 * Steps a headless host over a scene of 20 groups with 100 Spinner objects each, while 300 tweens
 * write into a shared float array. Setup builds the scene and runs a few frames, and the benchmark
 * is then a single Step. NullBackend answers with constants and draws nothing, so the measured
 * time is the engine's own work.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.Tweening;

namespace Kolvane.Benchmarks;

/// <summary>
/// One headless frame (frame + render walk) of a scene with 2,000 objects, each with a component that updates every
/// frame, and 300 tweens running. Goal: no allocation per frame.
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private sealed class Spinner : Component
    {
        public float Angle;

        /// <summary>
        /// Scaled by the frame time: a step of 1/60 second adds 1.5.
        /// </summary>
        protected override void Update() => Angle += 90f * Scene.Time.DeltaTime;
    }

    private sealed class NullBackend : IRenderBackend
    {
        public FontHandle DefaultFont(bool bold) => new(1, bold);
        public float Advance(FontHandle font, char c, float fontSize) => fontSize / 2;
        public float LineHeight(FontHandle font, float fontSize) => fontSize;
        public Vector2 Measure(FontHandle font, ReadOnlySpan<char> text, float fontSize, float spacing = 0) => new(text.Length * fontSize / 2, fontSize);
        public TextureHandle CreateTexture(ReadOnlySpan<byte> rgba, int width, int height) => new(1, width, height);
        public TextureHandle CreateTextureFromPng(ReadOnlySpan<byte> png) => new(1, 1, 1);
        public void DestroyTexture(TextureHandle texture) { }
        public void Render(DrawList list, Viewport viewport, Color clear) { }
        public void Dispose() { }
    }

    private readonly float[] values = new float[300];
    private Scene scene = null!;
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        scene = new Scene("bench");
        var root = scene.CreateObject("root");
        for (var g = 0; g < 20; g++)
        {
            var group = new SceneObject($"group{g}", root);
            for (var i = 0; i < 100; i++)
            {
                new SceneObject($"o{i}", group).AddComponent<Spinner>();
            }
        }
        for (var i = 0; i < values.Length; i++)
        {
            // A for loop has one variable for all its passes, so lambdas capturing i itself would
            // all read 300 after the loop and index past the end of the array. The copy gives each
            // tween its own slot.
            var index = i;
            // Durations run from 0.5 to 1.1 seconds in seven steps, so the tweens don't all turn
            // round in the same frame; the endless loops keep them running however long the
            // benchmark lasts.
            scene.Tweens.To(() => values[index], v => values[index] = v, 1f, 0.5f + i % 7 * 0.1f)
                .SetEase((Ease)(i % 31))
                .SetLoops(-1, LoopType.Yoyo);
        }
        host = new HeadlessHost(scene, new NullBackend());
        for (var i = 0; i < 10; i++)
        {
            host.Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void HeadlessFrame() => host.Step(1.0 / 60.0);
}
