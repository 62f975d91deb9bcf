namespace Kolvane.Engine.Platform;

/// <summary>A loaded sound; 0 is "no sound".</summary>
public readonly record struct SoundHandle(int Id)
{
    public bool IsValid => Id != 0;
}
