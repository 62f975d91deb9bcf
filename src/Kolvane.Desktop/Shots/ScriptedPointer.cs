using System.Numerics;
using Kolvane.InGame;
using Kolvane.Device;
using Kolvane.Engine;
using Kolvane.Engine.Hosting;
using Kolvane.Engine.Platform;
using Kolvane.Engine.Rendering;
using Kolvane.Engine.Scheduling;
using Kolvane.Engine.UI;
using Kolvane.Network;
using Kolvane.Screens;
using Kolvane.UI;
using Ostrand;
using Ostrand.UI;

namespace Kolvane.Desktop.Shots;

/// <summary>The pointer as the script moves it, in canvas units.</summary>
public sealed class ScriptedPointer
{
    public Vector2 Position;
    public bool Held;
    public bool Pressed;
    public bool Released;
}
