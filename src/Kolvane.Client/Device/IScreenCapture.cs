namespace Kolvane.Device;

/// <summary>Saves what the window shows as a PNG file.</summary>
public interface IScreenCapture
{
    /// <summary>Writes the window at <paramref name="path"/> and then calls <paramref name="done"/> (any thread) with success.</summary>
    void Capture(string path, Action<bool> done);
}
