using Kolvane.Domain;
using Kolvane.Network;

namespace Kolvane.Desktop.Shots;

/// <summary>Keeps the turns the client sends.</summary>
public sealed class OfflineMoves : IGameMoveSender
{
    public List<MoveData[]> Sent { get; } = new();

    /// <summary>The next send fails (as when the connection drops), once.</summary>
    public bool FailNext;

    public Task<bool> SendMove(string gameId, MoveData[] moveDatas)
    {
        var ok = !FailNext;
        FailNext = false;
        if (ok)
        {
            Sent.Add(moveDatas);
        }

        return Task.FromResult(ok);
    }
}
