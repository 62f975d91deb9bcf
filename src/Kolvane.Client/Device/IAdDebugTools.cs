namespace Kolvane.Device;

/// <summary>The ad test tools another part of the game may offer the debug screen (the mediation's debugger).</summary>
public interface IAdDebugTools
{
    void ShowMediationDebugger();
}
