using System.Numerics;

namespace Kolvane.Desktop.Shots;

/// <summary>The pointer as the script moves it, in canvas units.</summary>
public sealed class ScriptedPointer
{
    public Vector2 Position;
    public bool Held;
    public bool Pressed;
    public bool Released;
}
