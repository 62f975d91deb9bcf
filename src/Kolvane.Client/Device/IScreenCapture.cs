using System.Globalization;
using System.Numerics;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Rendering.Raster;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.UI;
using Kolvane.UI.Theme;
using Kolvane.UI.Views;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Device;

/// <summary>Saves what the window shows as a PNG file.</summary>
public interface IScreenCapture
{
    /// <summary>Writes the window at <paramref name="path"/> and then calls <paramref name="done"/> (any thread) with success.</summary>
    void Capture(string path, Action<bool> done);
}
