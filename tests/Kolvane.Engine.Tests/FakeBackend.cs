/*
 * Lets scenes run without a window, a font or a GPU, with text sizes that can be worked out by
 * hand. SceneFixture joins a Scene to a HeadlessHost over a FakeBackend: tests create objects
 * through Root, step Host and read Errors, and disposing the fixture disposes the host.
 */
using System.Numerics;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering;

namespace Kolvane.Engine.Tests;

/// <summary>A backend that draws nothing and measures every character as 0.5 em wide.</summary>
internal sealed class FakeBackend : IRenderBackend
{
    public int Renders { get; private set; }
    public int LastCommandCount { get; private set; }

    public FontHandle DefaultFont(bool bold) => new(1, bold);
    public float Advance(FontHandle font, char c, float fontSize) => fontSize * 0.5f;
    public float LineHeight(FontHandle font, float fontSize) => fontSize * 1.2f;
    /// <summary>
    /// Spacing goes between characters only: four characters at size 10 with spacing 2 are 20 + 6 =
    /// 26 wide and 12 high. Math.Max keeps an empty text at width 0.
    /// </summary>
    public Vector2 Measure(FontHandle font, ReadOnlySpan<char> text, float fontSize, float spacing = 0) =>
        new(text.Length * fontSize * 0.5f + Math.Max(0, text.Length - 1) * spacing, fontSize * 1.2f);
    public TextureHandle CreateTexture(ReadOnlySpan<byte> rgba, int width, int height) => new(1, width, height);
    public TextureHandle CreateTextureFromPng(ReadOnlySpan<byte> png) => throw new FormatException("no PNG decoding here");
    public void DestroyTexture(TextureHandle texture) { }

    public void Render(DrawList list, Viewport viewport, Color clear)
    {
        Renders++;
        LastCommandCount = list.Count;
    }

    public void Dispose() { }
}

/// <summary>A scene with a headless host and a record of reported exceptions.</summary>
internal sealed class SceneFixture : IDisposable
{
    public Scene Scene { get; } = new("test");
    public HeadlessHost Host { get; }
    public List<(Exception Error, string Source)> Errors { get; } = new();

    public SceneFixture(bool deliverResume = true)
    {
        // Subscribed before the host exists, so errors raised while it is being set up are
        // recorded too.
        Scene.UnhandledException += (e, s) => Errors.Add((e, s));
        Host = new HeadlessHost(Scene, new FakeBackend(), deliverResumeAfterStart: deliverResume);
    }

    public SceneObject Root(string name = "root") => Scene.CreateObject(name);

    public void Dispose() => Host.Dispose();
}
