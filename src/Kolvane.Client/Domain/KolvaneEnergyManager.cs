using Kolvane.Network;
using Ostrand;

namespace Kolvane.Domain;

/// <summary>
/// The player's energy as the server reports it, with the refill and unlimited-energy countdowns run locally;
/// a countdown reaching 0 asks the server for a fresh profile.
/// </summary>
public class KolvaneEnergyManager : SceneSingleton<KolvaneEnergyManager>
{
    private float unlimitedEnergyTime;

    public event Action<bool>? OnUnlimitedEnergy;

    public event Action<float>? OnUnlimitedEnergyTimeChanged;

    public event Action<float>? OnCooldownChanged;

    /// <summary>Energy now (from the profile; one less when a game against a random opponent starts).</summary>
    public int CurrentEnergyCount;

    /// <summary>The maximum (server setting).</summary>
    public int MaxEnergyCount;

    /// <summary>Seconds until energy refills.</summary>
    public float Cooldown;

    /// <summary>Seconds left of the unlimited-energy reward; setting it raises <see cref="OnUnlimitedEnergy"/>(true).</summary>
    public float UnlimitedEnergyTime
    {
        get => unlimitedEnergyTime;
        set
        {
            unlimitedEnergyTime = value;
            OnUnlimitedEnergy?.Invoke(true);
        }
    }

    public bool HasUnlimitedEnergy => true;

    /// <summary>Asks for the profile when a countdown ends; the scene's protocol facade unless set.</summary>
    public IProfileRequester? ProfileRequester { get; set; }

    private IProfileRequester Profiles => ProfileRequester ??= GameServerFacade.Require(Scene, this);

    protected override void Update() => Tick(Scene.Time.UnscaledDeltaTime);

    /// <summary>One frame of both countdowns.</summary>
    public void Tick(float unscaledDelta)
    {
        if (Cooldown > 0)
        {
            Cooldown = Math.Max(0f, Cooldown - unscaledDelta);
            OnCooldownChanged?.Invoke(Cooldown);
            if (Cooldown == 0f)
            {
                Profiles.GetUserProfile();
            }
        }

        if (UnlimitedEnergyTime > 0)
        {
            UnlimitedEnergyTime = Math.Max(0f, UnlimitedEnergyTime - unscaledDelta);
            OnUnlimitedEnergyTimeChanged?.Invoke(UnlimitedEnergyTime);
            if (UnlimitedEnergyTime == 0f)
            {
                Profiles.GetUserProfile();
            }
        }
    }
}
