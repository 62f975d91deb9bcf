namespace Kolvane.Server.Game;

// New accounts made by a store write that also does other work (a device sign-in): the record is prepared with a
// reserved name, the store writes it, and it joins the index only once the write has committed.
public sealed partial class UserService
{
    /// <summary>A new human account with a reserved unique name and the new-player reward, not stored yet.</summary>
    public UserRecord PrepareNewPlayer()
    {
        var u = NewPlayer();
        ReserveName(u);
        return u;
    }

    /// <summary>The prepared account was stored (it has its id): it joins the index.</summary>
    public void AdoptNewPlayer(UserRecord u) => Register(u);

    /// <summary>The prepared account was not stored (or not needed): its name is free again.</summary>
    public void DropNewPlayer(UserRecord u) => ReleaseName(u);
}
