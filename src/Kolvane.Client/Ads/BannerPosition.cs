namespace Ostrand.Ads;

/// <summary>Where the banner sits.</summary>
public enum BannerPosition
{
    None = 0,
    Top = 1,
    Bottom = 2,
}
